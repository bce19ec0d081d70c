/*
 * Builds two side bars, the network panel and the network game panel, and connects both to one
 * NetworkGame component. Build makes that component first, then the game panel, then the network
 * panel with its NetworkLobby, which holds the three views as separate groups. Labels that change
 * are made empty and stored in fields of the lobby or the game, which the buttons call back into.
 * Both panels end switched off, and of the three views only the choice is left on.
 */
using System.Numerics;
using Xiangqi.Engine;
using Xiangqi.Engine.UI;
using Xiangqi.Game.Scripts.Network;
using Xiangqi.Game.Scripts.UI;

namespace Xiangqi.Game.Scenes;

/// <summary>
/// The network panel (网络对战) with its three views (the choice, hosting, joining) and the network game
/// panel shown during a network game, both side bars like the other menus.
/// </summary>
public static class NetworkPanels
{
    /// <summary>How many games found on the network the joining view lists.</summary>
    public const int FoundRows = 3;

    /// <summary>
    /// The anchor for nearly everything here: x is counted from the panel's middle and y downwards
    /// from its top edge, both to the element's centre.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 0);
    private static readonly Vector2 ButtonSize = new(232, 62);
    private static readonly Vector2 WideLabel = new(280, 40);

    /// <summary>Builds both panels; gives the network panel, which the UI manager shows from the start menu.</summary>
    public static SceneObject Build(Scene scene, SceneObject canvas, UIManager ui, Func<SceneObject, string, string, SceneObject> sidebar)
    {
        // Lives on its own object and not on either panel, so it does not go inactive with them.
        // The lobby and the game panel share this one instance.
        var network = scene.Create("NetworkGame").AddComponent<NetworkGame>();
        GamePanel(scene, canvas, ui, network, sidebar(canvas, "NetworkGamePanel", "网络对战"));
        var panel = sidebar(canvas, "NetworkPanel", "网络对战");
        var lobby = panel.AddComponent<NetworkLobby>();
        lobby.game = network;
        Choice(scene, panel, lobby);
        Hosting(scene, panel, lobby);
        Joining(scene, panel, lobby);
        // Comes after the three views so that their buttons exist. The clock panel is made
        // afterwards, so this call does not reach it; it is given the UI manager itself.
        ClickSounds(panel, ui);
        lobby.clockChoice = Menus.ClockPanel(scene, panel, ui);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The only view not switched off at its end, so it is the one seen when the panel is first
    /// shown.
    /// </summary>
    private static void Choice(Scene scene, SceneObject panel, NetworkLobby lobby)
    {
        var group = UiFactory.Group(scene, panel, "NetworkMenu");
        UiFactory.Label(scene, group, "Hint", "局域网双人对战", Top, new Vector2(0, 150), WideLabel, 26);
        Button(scene, group, "BtnHostGame", "创建对局", 230, lobby.CreateGame);
        Button(scene, group, "BtnJoinGame", "加入对局", 314, lobby.ShowJoin);
        UiFactory.Label(scene, group, "Note", "主机执红，用主机的规则", Top, new Vector2(0, 400), WideLabel, 22);
        lobby.portLabel = UiFactory.Label(scene, group, "Port", "", Top, new Vector2(0, 440), WideLabel, 24, UiFactory.TitleColour);
        lobby.nameLabel = UiFactory.Label(scene, group, "PlayerName", "", Top, new Vector2(0, 480), WideLabel, 22);
        // Each view has its own 返回 button, and all of them call the same Back, which gets no
        // argument saying which view it was pressed in.
        UiFactory.TakesEscape(Button(scene, group, "BtnBack", "返回", 650, lobby.Back));
        lobby.menuGroup = group;
    }

    private static void Hosting(Scene scene, SceneObject panel, NetworkLobby lobby)
    {
        var group = UiFactory.Group(scene, panel, "HostGroup");
        UiFactory.Label(scene, group, "Hint", "本机地址", Top, new Vector2(0, 150), WideLabel, 26);
        // The box is 120 high, from 180 to 300, which leaves room for several lines of addresses.
        lobby.hostInfo = UiFactory.Label(scene, group, "Addresses", "", Top, new Vector2(0, 240), new Vector2(280, 120), 26, UiFactory.TitleColour);
        lobby.hostMessage = UiFactory.Label(scene, group, "Message", "", Top, new Vector2(0, 370), new Vector2(280, 80), 24);
        UiFactory.Label(scene, group, "JoinHint", NetworkTexts.JoinHint, Top, new Vector2(0, 470), new Vector2(280, 70), 20);
        UiFactory.TakesEscape(Button(scene, group, "BtnCancelHost", "返回", 650, lobby.Back));
        group.SetActive(false);
        lobby.hostGroup = group;
    }

    private static void Joining(Scene scene, SceneObject panel, NetworkLobby lobby)
    {
        var group = UiFactory.Group(scene, panel, "JoinGroup");
        UiFactory.Label(scene, group, "Hint", "局域网中的对局", Top, new Vector2(0, 140), WideLabel, 24);
        // Rows are centred at 190, 248 and 306, each 50 high, so the last ends at 331 and the
        // search button starts at 340. A fourth row would land on that button, so raising
        // FoundRows means moving what is below. Each button passes its row number to JoinFound.
        lobby.foundButtons = [.. Enumerable.Range(0, FoundRows).Select(i =>
            UiFactory.Button(scene, group, $"BtnFound{i}", "", Top, new Vector2(0, 190 + (i * 58)), new Vector2(264, 50), lobby.JoinFound, i, fontSize: 20))];
        // The rows have no text yet, so they stay hidden until there is a game to list.
        foreach (var row in lobby.foundButtons)
        {
            row.SetActive(false);
        }

        UiFactory.Button(scene, group, "BtnSearch", "刷新", Top, new Vector2(0, 364), new Vector2(160, 48), lobby.Search, fontSize: 24);
        UiFactory.Label(scene, group, "AddressHint", "或输入对方的地址", Top, new Vector2(0, 410), WideLabel, 22);
        // JoinTyped takes no argument, so the lobby needs the field itself to get at what was
        // typed.
        lobby.addressField = AddressField(scene, group);
        Button(scene, group, "BtnConnect", "连接", 532, lobby.JoinTyped);
        lobby.joinMessage = UiFactory.Label(scene, group, "Message", "", Top, new Vector2(0, 596), new Vector2(280, 60), 22);
        UiFactory.TakesEscape(Button(scene, group, "BtnBack", "返回", 670, lobby.Back));
        group.SetActive(false);
        lobby.joinGroup = group;
    }

    /// <summary>The field for address:port: light paper with dark ink, taking the characters an address has.</summary>
    private static UITextField AddressField(Scene scene, SceneObject parent)
    {
        var box = UiFactory.Panel(scene, parent, "AddressField", Top, new Vector2(0, 456), new Vector2(264, 54));
        var image = box.GetComponent<UIImage>()!;
        image.Color = new Color(250, 240, 220);
        image.CornerRadius = 10;
        // 20 narrower than the box, which leaves a margin of 10 on each side of the text.
        var label = UiFactory.Label(scene, box, "Text", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(244, 54), 26);
        label.Alignment = TextAlignment.Left;
        label.Shadow = null;
        var field = box.AddComponent<UITextField>();
        field.label = label;
        field.MaxLength = 60;
        field.Placeholder = NetworkTexts.AddressPlaceholder;
        field.TextColor = new Color(40, 26, 16);
        field.PlaceholderColor = new Color(150, 130, 110);
        // Letters allow host names as well as numbers; brackets, colons and the percent sign are
        // needed for IPv6 addresses with a port or a zone. Only ASCII letters and digits pass, so
        // full-width digits from a Chinese input method are refused, as are spaces and slashes.
        field.Accepts = c => char.IsAsciiLetterOrDigit(c) || c is '.' or ':' or '-' or '[' or ']' or '%';
        return field;
    }

    /// <summary>
    /// Fills the fields of the shared NetworkGame. The order matters at the end: the undo prompt
    /// has to be made before ClickSounds, or its two buttons would miss the click handler.
    /// </summary>
    private static void GamePanel(Scene scene, SceneObject canvas, UIManager ui, NetworkGame network, SceneObject panel)
    {
        network.panel = panel;
        network.sideLabel = UiFactory.Label(scene, panel, "SideCaption", "", Top, new Vector2(0, 150), WideLabel, 24);
        var plate = UiFactory.Panel(scene, panel, "TipPlate", Top, new Vector2(0, 214), new Vector2(240, 72));
        plate.GetComponent<UIImage>()!.Color = new Color(250, 236, 205, 235);
        var tip = UiFactory.Label(scene, plate, "TipText", "红方走", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240, 72), 38, new Color(170, 30, 24), bold: true);
        tip.Shadow = null;
        // The same label is held by the turn indicator and by the network game, and the clock
        // lines are given it too, so a change to its text or place concerns all three.
        plate.AddComponent<TurnIndicator>().label = tip;
        Menus.ClockLines(scene, plate, tip);
        network.tipLabel = tip;
        network.statusLabel = UiFactory.Label(scene, panel, "Status", "", Top, new Vector2(0, 296), new Vector2(280, 64), 22);
        // Grouped so that the network game can handle them together; sound and leaving are kept
        // out of the group. Giving up goes through the UI manager, while undo and draw go to the
        // network game directly.
        network.playButtons =
        [
            Button(scene, panel, "BtnOfferUndo", "请求悔棋", 376, network.OfferUndo),
            Button(scene, panel, "BtnGiveUp", "认输", 456, ui.GiveUp),
            Button(scene, panel, "BtnNetOfferDraw", "求和", 496, network.OfferDraw),
        ];
        var sound = Button(scene, panel, "BtnSound", "声音：开", 536, ui.OnAndOffSound);
        // Depends on the factory naming the button's label "Text".
        sound.AddComponent<SoundSwitchLabel>().label = sound.Transform.Find("Text")!.SceneObject.GetComponent<UIText>();
        Button(scene, panel, "BtnLeave", "离开对局", 650, network.Leave);
        network.undoPrompt = UndoPrompt(scene, panel, network);
        ClickSounds(panel, ui);
        panel.SetActive(false);
    }

    /// <summary>对方请求悔棋 with 同意 and 拒绝, over the panel's buttons.</summary>
    private static SceneObject UndoPrompt(Scene scene, SceneObject panel, NetworkGame network)
    {
        // Covers 365 to 575 of the panel and so lies over the play and sound buttons, while 离开对局,
        // which starts at 619, stays clear of it.
        var prompt = UiFactory.Panel(scene, panel, "UndoPrompt", Top, new Vector2(0, 470), new Vector2(272, 210));
        prompt.GetComponent<UIImage>()!.Color = new Color(70, 36, 20);
        network.promptText = UiFactory.Label(scene, prompt, "Message", NetworkTexts.PeerAsksUndo, Top, new Vector2(0, 50), new Vector2(260, 50), 28, UiFactory.TitleColour);
        UiFactory.Button(scene, prompt, "BtnAcceptUndo", "同意", Top, new Vector2(-64, 140), new Vector2(112, 58), network.AnswerUndo, true);
        // Both buttons call AnswerUndo, with true to accept and false to refuse. Only the refusal
        // is passed to TakesEscape, so Escape cannot grant an undo by accident.
        UiFactory.TakesEscape(UiFactory.Button(scene, prompt, "BtnRefuseUndo", "拒绝", Top, new Vector2(64, 140), new Vector2(112, 58), network.AnswerUndo, false));
        prompt.SetActive(false);
        return prompt;
    }

    /// <summary>
    /// Gives a button of the common size in the middle column, leaving only its height to choose.
    /// </summary>
    private static SceneObject Button(Scene scene, SceneObject parent, string name, string text, float y, Action onClick) =>
        UiFactory.Button(scene, parent, name, text, Top, new Vector2(0, y), ButtonSize, onClick);

    /// <summary>Every button of a panel also plays the click sound.</summary>
    public static void ClickSounds(SceneObject panel, UIManager ui)
    {
        foreach (var button in panel.GetComponentsInChildren<UIButton>())
        {
            // Binding the handler a second time would run it twice for one press. With this test,
            // calling the method again on a panel, or on one whose buttons are partly bound, adds
            // only what is missing.
            if (!button.OnClick.IsBoundTo(ui.OnClickBtnAll))
            {
                button.OnClick.Bind(ui.OnClickBtnAll);
            }
        }
    }
}
