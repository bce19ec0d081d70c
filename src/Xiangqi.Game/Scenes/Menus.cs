using System.Numerics;
using Xiangqi.Core.Clocks;
using Xiangqi.Engine;
using Xiangqi.Engine.UI;
using Xiangqi.Game.Scripts;
using Xiangqi.Game.Scripts.MyAds;
using Xiangqi.Game.Scripts.UI;

namespace Xiangqi.Game.Scenes;

/// <summary>
/// The menus of the game scene, in a side bar on the left so that the board stays in view: the start
/// menu, the single-device menu with the opponent and level panels, the game panel, the network panel,
/// and the end-of-game screen over everything.
/// </summary>
public static class Menus
{
    private static readonly Vector2 TopLeft = new(0, 0);
    /// <summary>
    /// Together with the size below, the bar covers x 24 to 324 and y 24 to 776 of the canvas; y
    /// grows downwards.
    /// </summary>
    private static readonly Vector2 SidebarPosition = new(24, 24);
    private static readonly Vector2 SidebarSize = new(300, 752);
    private static readonly Vector2 ButtonSize = new(232, 62);

    /// <summary>
    /// Needs the switches, the hint and the master opponent already created, since the buttons bind
    /// to them. It must run before the scene's layout step, which reads the start menu out of
    /// ui.panels.
    /// </summary>
    public static void Build(Scene scene, UIManager ui, FigureSwitch figures, RuleSwitch rules, MoveHint hint, MasterOpponent master)
    {
        var canvas = UiFactory.ScreenCanvas(scene, "UICanvas", 1);
        var start = StartMenu(scene, canvas, ui, figures, rules);
        var single = SingleDeviceMenu(scene, canvas, ui, rules, master, out var opponent, out var levels);
        var network = NetworkPanel(scene, canvas, ui);
        var game = GamePanel(scene, canvas, ui, figures, hint, out var tip);
        // The order is a contract: panels are looked up by index, as with UIManager.StartMenu, so
        // the game panel stands before the network panel although it is built after it. The
        // opponent and level entries are children of the single-device panel, not side bars of
        // their own.
        ui.panels = [start, single, opponent, levels, game, network];
        ui.tipUITexts = [tip];
        SavedGameUi.Build(scene, canvas, start, game, ui);
        CheckBannerScreen.Build(scene, ui);
        EndOfGameScreen.Build(scene, ui);
    }

    /// <summary>
    /// Shared frame of the menus. The closing Vector2.Zero places the panel by its top left corner,
    /// where the other elements here are placed by their centre.
    /// </summary>
    private static SceneObject Sidebar(Scene scene, SceneObject canvas, string name, string title)
    {
        var panel = UiFactory.Panel(scene, canvas, name, TopLeft, SidebarPosition, SidebarSize, Vector2.Zero);
        UiFactory.Label(scene, panel, "Title", title, new Vector2(0.5f, 0), new Vector2(0, 78), new Vector2(280, 80), 56, UiFactory.TitleColour, bold: true);
        return panel;
    }

    /// <summary>
    /// Centre of a menu row, measured from the top of the bar. Buttons 62 high at a step of 84
    /// leave gaps of 22; row 5 lies at 650 and ends at 681, within the bar's 752.
    /// </summary>
    private static Vector2 Row(int index) => new(0, 230 + (index * 84));

    private static SceneObject MenuButton(Scene scene, SceneObject parent, string name, string text, int row, Action onClick) =>
        UiFactory.Button(scene, parent, name, text, new Vector2(0.5f, 0), Row(row), ButtonSize, onClick);

    private static SceneObject StartMenu(Scene scene, SceneObject canvas, UIManager ui, FigureSwitch figures, RuleSwitch rules)
    {
        var panel = Sidebar(scene, canvas, "StartMenu", "中国象棋");
        UiFactory.Label(scene, panel, "Subtitle", "楚河汉界 · 立体对弈", new Vector2(0.5f, 0), new Vector2(0, 138), new Vector2(280, 40), 24);
        MenuButton(scene, panel, "BtnStandalone", "单机游戏", 0, ui.StandaloneMode);
        MenuButton(scene, panel, "BtnNetworking", "网络对战", 1, ui.NetWorkingMode);
        SoundButton(scene, panel, ui, 2);
        FigureButton(scene, panel, figures, 3);
        RuleButton(scene, panel, rules, 4);
        MenuButton(scene, panel, "BtnExit", "退出游戏", 5, ui.ExitGame);
        ClickSounds(panel, ui);
        return panel;
    }

    private static SceneObject SingleDeviceMenu(
        Scene scene, SceneObject canvas, UIManager ui, RuleSwitch rules, MasterOpponent master, out SceneObject opponent, out SceneObject levels)
    {
        var panel = Sidebar(scene, canvas, "SingleDeviceMenu", "单机游戏");
        panel.SetActive(false);

        opponent = UiFactory.Group(scene, panel, "OpponentPanel");
        UiFactory.Label(scene, opponent, "Hint", "选择对手", new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(280, 40), 26);
        MenuButton(scene, opponent, "BtnPVE", "人机对战", 0, ui.PVEMode);
        MenuButton(scene, opponent, "BtnPVP", "双人对战", 1, ui.PVPMode);
        RuleButton(scene, opponent, rules, 2);
        RecordButton(scene, opponent, 3);
        UiFactory.TakesEscape(MenuButton(scene, opponent, "BtnBack", "返回", 4, ui.BackToStartMenu));
        ClickSounds(opponent, ui);

        var choice = scene.Create("ColourChoice").AddComponent<ColourChoice>();
        levels = UiFactory.Group(scene, panel, "LevelPanel");
        levels.SetActive(false);
        UiFactory.Label(scene, levels, "Hint", "选择难度", new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(280, 40), 26);
        // The seven levels two a row, the seventh alone in the middle of its row; then 大师 across the
        // panel, whose button says that it plays the standard rules whatever the rule switch says.
        string[] names = ["一级", "二级", "三级", "四级", "五级", "六级", "七级"];
        for (var level = 1; level < MasterOpponent.Level; level++)
        {
            var column = (level - 1) % 2;
            var row = (level - 1) / 2;
            var x = level == names.Length ? 0 : column == 0 ? -62 : 62;
            UiFactory.Button(scene, levels, $"BtnLevel{level}", names[level - 1], new Vector2(0.5f, 0), new Vector2(x, LevelRow(row)),
                new Vector2(112, 60), choice.ChooseLevel, level);
        }

        UiFactory.Button(scene, levels, $"BtnLevel{MasterOpponent.Level}", MasterOpponent.ButtonText, new Vector2(0.5f, 0), new Vector2(0, LevelRow(4)),
            ButtonSize with { Y = 60 }, choice.ChooseLevel, MasterOpponent.Level);
        MasterTimeRow(scene, levels, master);
        UiFactory.Label(scene, levels, "Cost", "每局消耗 1 积分", new Vector2(0.5f, 0), new Vector2(0, 598), new Vector2(280, 32), 22, UiFactory.TitleColour);
        UiFactory.TakesEscape(UiFactory.Button(scene, levels, "BtnBack", "返回", new Vector2(0.5f, 0), new Vector2(0, 648), ButtonSize, ui.BackToOpponentPanel));
        ClickSounds(levels, ui, choice.ChooseLevel);
        choice.levelPanel = levels;
        choice.colourPanel = ColourPanel(scene, panel, ui, choice);
        ui.clockChoice = ClockPanel(scene, panel, ui);
        ui.PointsTip = PointsTip(scene, panel, ui, choice);
        return panel;
    }

    /// <summary>
    /// 选择时限 after the side or after 双人对战, or before a network game is hosted, in the side bar
    /// <paramref name="sidebar"/>: a button a time control, the last one chosen marked, and 返回.
    /// </summary>
    internal static ClockChoice ClockPanel(Scene scene, SceneObject sidebar, UIManager ui)
    {
        var clocks = UiFactory.Group(scene, sidebar, "ClockPanel");
        clocks.SetActive(false);
        var choice = clocks.AddComponent<ClockChoice>();
        choice.panel = clocks;
        UiFactory.Label(scene, clocks, "Hint", "选择时限", new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(280, 40), 26);
        choice.buttons =
        [
            .. TimeControl.Presets.Select((control, i) => UiFactory.Button(scene, clocks, $"BtnClock{i}", control.Name, new Vector2(0.5f, 0),
                new Vector2(0, 208 + (i * 64)), ButtonSize with { Y = 54 }, choice.Choose, i, fontSize: control.Name.Length > 8 ? 21 : 26)),
        ];
        UiFactory.TakesEscape(UiFactory.Button(scene, clocks, "BtnBack", "返回", new Vector2(0.5f, 0), new Vector2(0, 620), ButtonSize, choice.Back));
        // A preset's button sounds when its game starts, as 执红 and 执黑 do.
        ClickSounds(clocks, ui, choice.Choose);
        return choice;
    }

    /// <summary>The top of row <paramref name="row"/> of the level panel's buttons.</summary>
    private static float LevelRow(int row) => 210 + (row * 70);

    /// <summary>大师's thinking time per move, under its button, with a button for a shorter and one for a longer time.</summary>
    private static void MasterTimeRow(Scene scene, SceneObject levels, MasterOpponent master)
    {
        var y = LevelRow(4) + 66;
        UiFactory.Button(scene, levels, "BtnMasterFaster", "－", new Vector2(0.5f, 0), new Vector2(-95, y), new Vector2(46, 46), master.Shorter);
        master.label = UiFactory.Label(scene, levels, "MasterTime", MasterOpponent.LabelOf(master.ThinkingMilliseconds), new Vector2(0.5f, 0), new Vector2(0, y),
            new Vector2(144, 46), 22);
        UiFactory.Button(scene, levels, "BtnMasterSlower", "＋", new Vector2(0.5f, 0), new Vector2(95, y), new Vector2(46, 46), master.Longer);
    }

    /// <summary>执红 / 执黑 after the level; the button that starts the game plays its click itself (in the level's start).</summary>
    private static SceneObject ColourPanel(Scene scene, SceneObject sidebar, UIManager ui, ColourChoice choice)
    {
        var colours = UiFactory.Group(scene, sidebar, "ColourPanel");
        colours.SetActive(false);
        UiFactory.Label(scene, colours, "Hint", "选择执子", new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(280, 40), 26);
        MenuButton(scene, colours, "BtnPlayRed", "执红（先走）", 0, choice.PlayRed);
        MenuButton(scene, colours, "BtnPlayBlack", "执黑（后走）", 1, choice.PlayBlack);
        UiFactory.Label(scene, colours, "Cost", "每局消耗 1 积分", new Vector2(0.5f, 0), new Vector2(0, 520), new Vector2(280, 36), 22, UiFactory.TitleColour);
        UiFactory.TakesEscape(UiFactory.Button(scene, colours, "BtnBack", "返回", new Vector2(0.5f, 0), new Vector2(0, 600), ButtonSize, choice.BackToLevels));
        ClickSounds(colours, ui, choice.PlayRed, choice.PlayBlack);
        return colours;
    }

    /// <summary>The network panel and the network game panel (see <see cref="NetworkPanels"/>).</summary>
    private static SceneObject NetworkPanel(Scene scene, SceneObject canvas, UIManager ui) =>
        NetworkPanels.Build(scene, canvas, ui, (parent, name, title) => Sidebar(scene, parent, name, title));

    /// <summary>The game panel's buttons, closer together than the menus' rows: six under the turn plate.</summary>
    private static Vector2 GameRow(int index) => new(0, 300 + (index * 72));

    private static SceneObject GameButton(Scene scene, SceneObject parent, string name, string text, int row, Action onClick) =>
        UiFactory.Button(scene, parent, name, text, new Vector2(0.5f, 0), GameRow(row), ButtonSize, onClick);

    private static SceneObject GameButton<T>(Scene scene, SceneObject parent, string name, string text, int row, Action<T> onClick, T argument) =>
        UiFactory.Button(scene, parent, name, text, new Vector2(0.5f, 0), GameRow(row), ButtonSize, onClick, argument);

    /// <summary>Both sides' times under the tip of a turn plate, shown while the game has a clock.</summary>
    internal static void ClockLines(Scene scene, SceneObject plate, UIText tip)
    {
        var clocks = plate.AddComponent<ClockLine>();
        clocks.tip = tip;
        clocks.red = UiFactory.Label(scene, plate, "RedClock", "", new Vector2(0.5f, 0.5f), new Vector2(-58, 22), new Vector2(116, 30), 22);
        clocks.black = UiFactory.Label(scene, plate, "BlackClock", "", new Vector2(0.5f, 0.5f), new Vector2(58, 22), new Vector2(116, 30), 22);
        foreach (var label in new[] { clocks.red, clocks.black })
        {
            label.Shadow = null;
            label.SceneObject.SetActive(false);
        }
    }

    private static SceneObject GamePanel(Scene scene, SceneObject canvas, UIManager ui, FigureSwitch figures, MoveHint hint, out UIText tip)
    {
        var panel = Sidebar(scene, canvas, "GamePanel", "中国象棋");
        panel.SetActive(false);
        var caption = UiFactory.Label(scene, panel, "TurnCaption", GameRulesCaption.Plain, new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(280, 36), 24);
        caption.SceneObject.AddComponent<GameRulesCaption>().label = caption;
        var plate = UiFactory.Panel(scene, panel, "TipPlate", new Vector2(0.5f, 0), new Vector2(0, 218), new Vector2(240, 80));
        plate.GetComponent<UIImage>()!.Color = new Color(250, 236, 205, 235);
        tip = UiFactory.Label(scene, plate, "TipText", "红方走", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240, 80), 40, new Color(170, 30, 24), bold: true);
        tip.Shadow = null;
        plate.AddComponent<TurnIndicator>().label = tip;
        ClockLines(scene, plate, tip);
        GameButton(scene, panel, "BtnUnDo", "悔棋（看视频）", 0, ui.UnDo).AddComponent<UndoButtonGate>();
        var hintButton = GameButton(scene, panel, "BtnHint", HintButton.PaidText, 1, hint.Hint);
        var hintState = hintButton.AddComponent<HintButton>();
        hintState.hint = hint;
        hintState.label = hintButton.Transform.Find("Text")!.SceneObject.GetComponent<UIText>();
        GameButton(scene, panel, "BtnReplay", "重新开局（看视频）", 2, ui.OnClickReplayAndUnDo, "Replay");
        AgreementRow(scene, panel, ui);
        SoundButton(scene, panel, ui, GameRow(3));
        FigureButton(scene, panel, figures, GameRow(4));
        UiFactory.TakesEscape(GameButton(scene, panel, "BtnReturn", "返回主菜单", 5, ui.ReturnToMain));
        // A hint bought with a video plays its click when pressed, as an undo does.
        ClickSounds(panel, ui, hint.Hint);
        return panel;
    }

    /// <summary>The name of the game panel's row of 认输 and 求和, which stands in its column of buttons.</summary>
    public const string AgreementRowName = "AgreementRow";

    /// <summary>认输 and 求和 side by side in one row of the game panel, and the question of a draw offered between two players.</summary>
    private static void AgreementRow(Scene scene, SceneObject panel, UIManager ui)
    {
        var agreement = scene.Create("GameAgreement").AddComponent<GameAgreement>();
        var row = UiFactory.Group(scene, panel, AgreementRowName);
        row.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(ButtonSize.X, 56));
        UiFactory.Button(scene, row, "BtnResign", "认输", new Vector2(0.5f, 0.5f), new Vector2(-60, 0), new Vector2(112, 56), agreement.Resign);
        UiFactory.Button(scene, row, "BtnOfferDraw", "求和", new Vector2(0.5f, 0.5f), new Vector2(60, 0), new Vector2(112, 56), agreement.OfferDraw);
        ClickSounds(row, ui);

        var prompt = UiFactory.Panel(scene, panel, "DrawPrompt", new Vector2(0.5f, 0), new Vector2(0, 470), new Vector2(272, 210));
        prompt.GetComponent<UIImage>()!.Color = new Color(70, 36, 20);
        agreement.drawQuestion = UiFactory.Label(scene, prompt, "Message", GameAgreement.QuestionOf(true), new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(260, 80), 26, UiFactory.TitleColour);
        UiFactory.Button(scene, prompt, "BtnAcceptDraw", "同意", new Vector2(0.5f, 0), new Vector2(-64, 150), new Vector2(112, 58), agreement.AnswerDraw, true);
        UiFactory.TakesEscape(UiFactory.Button(scene, prompt, "BtnRefuseDraw", "拒绝", new Vector2(0.5f, 0), new Vector2(64, 150), new Vector2(112, 58), agreement.AnswerDraw, false));
        ClickSounds(prompt, ui);
        prompt.SetActive(false);
        agreement.drawPrompt = prompt;
    }

    /// <summary>The points tip's message: a point for a video, or no video for now.</summary>
    public const string PointsTipOffer = "积分不足\n观看视频可获得 1 积分";
    public const string PointsTipUnavailable = "积分不足\n" + RewardVideoAdComponent.TryLaterMessage;

    /// <summary>
    /// Shown when a level is chosen without a point: watch a video for one (offered while a video can
    /// be had; the ad component is set by <see cref="RewardUi"/>), or cancel.
    /// </summary>
    private static SceneObject PointsTip(Scene scene, SceneObject sidebar, UIManager ui, ColourChoice choice)
    {
        var tip = UiFactory.Panel(scene, sidebar, "PointsTip", new Vector2(0.5f, 0), new Vector2(0, 380), new Vector2(272, 300));
        tip.GetComponent<UIImage>()!.Color = new Color(70, 36, 20);
        var message = UiFactory.Label(scene, tip, "Message", PointsTipOffer, new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(260, 90), 26);
        var watch = UiFactory.Button(scene, tip, "BtnWatchForPoint", "观看视频", new Vector2(0.5f, 0), new Vector2(0, 170), new Vector2(220, 58), ui.GetMyAddGold);
        var cancel = UiFactory.TakesEscape(UiFactory.Button(scene, tip, "BtnCancelTip", "取消", new Vector2(0.5f, 0), new Vector2(0, 245), new Vector2(220, 58), ui.ClosePointsTip));
        cancel.GetComponent<UIButton>()!.OnClick.Bind(choice.ForgetAwaitedLevel);
        var offer = tip.AddComponent<VideoOffer>();
        offer.watchButton = watch;
        offer.message = message;
        offer.offerText = PointsTipOffer;
        offer.unavailableText = PointsTipUnavailable;
        offer.partner = cancel.GetComponent<UIRect>();
        offer.partnerBeside = new Vector2(0, 245);
        offer.partnerAlone = new Vector2(0, 170);
        ClickSounds(tip, ui);
        tip.SetActive(false);
        return tip;
    }

    /// <summary>
    /// Takes a row of the menu grid; the overload below takes a free position, for panels with
    /// another spacing.
    /// </summary>
    private static void SoundButton(Scene scene, SceneObject parent, UIManager ui, int row) => SoundButton(scene, parent, ui, Row(row));

    private static void SoundButton(Scene scene, SceneObject parent, UIManager ui, Vector2 position)
    {
        var button = UiFactory.Button(scene, parent, "BtnSound", "声音：开", new Vector2(0.5f, 0), position, ButtonSize, ui.OnAndOffSound);
        button.AddComponent<SoundSwitchLabel>().label = button.Transform.Find("Text")!.SceneObject.GetComponent<UIText>();
    }

    /// <summary>棋子：立体 / 平面: figures on the piece discs, or plain discs.</summary>
    private static void FigureButton(Scene scene, SceneObject parent, FigureSwitch figures, int row) => FigureButton(scene, parent, figures, Row(row));

    private static void FigureButton(Scene scene, SceneObject parent, FigureSwitch figures, Vector2 position)
    {
        var button = UiFactory.Button(scene, parent, "BtnFigures", "棋子：立体", new Vector2(0.5f, 0), position, ButtonSize, figures.Toggle);
        button.AddComponent<FigureSwitchLabel>().label = button.Transform.Find("Text")!.SceneObject.GetComponent<UIText>();
    }

    /// <summary>规则：经典 / 标准: the rules the next game is played under.</summary>
    private static void RuleButton(Scene scene, SceneObject parent, RuleSwitch rules, int row)
    {
        var button = MenuButton(scene, parent, "BtnRules", RuleSwitch.LabelOf(rules.Rules), row, rules.Toggle);
        button.AddComponent<RuleSwitchLabel>().label = button.Transform.Find("Text")!.SceneObject.GetComponent<UIText>();
    }

    /// <summary>打开棋谱: the newest game record, with a line under the buttons when there is none to open.</summary>
    private static void RecordButton(Scene scene, SceneObject parent, int row)
    {
        var opening = scene.Create("RecordOpening").AddComponent<RecordOpening>();
        MenuButton(scene, parent, "BtnOpenRecord", "打开棋谱", row, opening.OpenNewest);
        opening.message = UiFactory.Label(scene, parent, "RecordMessage", "", new Vector2(0.5f, 0), Row(row + 2) + new Vector2(0, -10), new Vector2(280, 40), 22, UiFactory.TitleColour);
    }

    /// <summary>
    /// Every button of a panel also plays the click sound, but for those whose action plays it itself:
    /// the level's start, the choice of level and of side, a hint bought with a video.
    /// </summary>
    private static void ClickSounds(SceneObject panel, UIManager ui, params Delegate[] soundingThemselves)
    {
        foreach (var button in panel.GetComponentsInChildren<UIButton>())
        {
            var own = soundingThemselves.Any(button.OnClick.IsBoundTo);
            if (!own && !button.OnClick.IsBoundTo(ui.OnClickBtnAll) && !button.OnClick.IsBoundTo(ui.LevelOption))
            {
                button.OnClick.Bind(ui.OnClickBtnAll);
            }
        }
    }
}
