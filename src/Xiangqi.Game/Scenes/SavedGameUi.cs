using System.Numerics;
using Xiangqi.Engine;
using Xiangqi.Engine.UI;
using Xiangqi.Game.Scripts.UI;

namespace Xiangqi.Game.Scenes;

/// <summary>
/// The game kept between runs and the records kept for good, in the menus: 继续上局 at the head of the
/// start menu while there is a game to continue, 保存棋谱 in the game panel above 返回主菜单, and a
/// notice at the top of the screen that tells what became of a record or of a saved game. The buttons
/// of both panels stand in a <see cref="MenuColumn"/>, so the start menu closes up without 继续上局.
/// </summary>
public static class SavedGameUi
{
    private static readonly Vector2 ButtonSize = new(232, 62);

    /// <summary>Where the row centres of the two panels may go, measured from the top of the side bar.</summary>
    private const float StartMenuTop = 230;
    private const float LowestRow = 670;
    private const float RowStep = 84;

    /// <summary>
    /// The game panel's seven buttons (with 提示 and 保存棋谱) stand between the turn plate and the
    /// line under them a little lower and flatter than the menus' buttons, so that they keep a gap.
    /// </summary>
    private const float GamePanelTop = 292;
    private const float GamePanelLowestRow = 676;

    /// <summary>The game panel's lowest row with the row of 认输 and 求和 among its eight: the rows a little closer and lower.</summary>
    private const float GamePanelLowestRowWithAgreement = 700;
    private const float GameButtonHeight = 56;
    private const float NetworkPanelTop = 382;

    public static void Build(Scene scene, SceneObject canvas, SceneObject startMenu, SceneObject gamePanel, UIManager ui)
    {
        var notice = Notice(scene, canvas);
        var keeper = scene.Create("GameKeeper").AddComponent<GameKeeper>();
        keeper.notice = notice;
        var saver = scene.Create("RecordSaver").AddComponent<RecordSaver>();
        saver.notice = notice;
        if (scene.FindObjectOfType<GameAgreement>() is { } agreement)
        {
            agreement.notice = notice;
        }

        var menuButtons = Buttons(startMenu);
        var resume = Button(scene, startMenu, "BtnContinue", "继续上局", keeper.Resume, ui);
        resume.SetActive(false);
        keeper.resumeButton = resume;
        Column(startMenu, StartMenuTop, LowestRow, [resume, .. menuButtons]);

        SaveRecordButton(scene, gamePanel, "BtnReturn", GamePanelTop, GamePanelLowestRowWithAgreement, saver, ui);
        // The question of a draw offered stands over the panel's buttons, 保存棋谱 among them: it comes last.
        gamePanel.Transform.Find("DrawPrompt")?.SetParent(gamePanel.Transform);
        // The network game keeps its record too; its buttons close up when 请求悔棋 and 认输 go at the end.
        if (scene.AllObjects().FirstOrDefault(o => o.Name == "NetworkGamePanel") is { } networkPanel)
        {
            SaveRecordButton(scene, networkPanel, "BtnLeave", NetworkPanelTop, GamePanelLowestRow, saver, ui);
            // The question of an offer stands over the panel's buttons, 保存棋谱 among them: it comes last.
            networkPanel.Transform.Find("UndoPrompt")?.SetParent(networkPanel.Transform);
        }
    }

    /// <summary>
    /// 保存棋谱 in a game's panel, before the button that leaves the game; the panel's buttons made
    /// flatter and stacked from <paramref name="top"/>, closing up around those hidden.
    /// </summary>
    private static void SaveRecordButton(Scene scene, SceneObject panel, string leaveButton, float top, float bottom, RecordSaver saver, UIManager ui)
    {
        // The row of 认输 and 求和 stands in the column as a button does.
        var buttons = panel.Transform.Children.Select(c => c.SceneObject)
            .Where(o => o.GetComponent<UIButton>() is not null || o.Name == Menus.AgreementRowName).ToList();
        var save = Button(scene, panel, "BtnSaveRecord", "保存棋谱", saver.SaveRecord, ui);
        var leave = buttons.FindIndex(b => b.Name == leaveButton);
        buttons.Insert(leave < 0 ? buttons.Count : leave, save);
        foreach (var button in buttons.Where(b => b.GetComponent<UIButton>() is not null))
        {
            Flatten(button, GameButtonHeight);
        }

        Column(panel, top, bottom, buttons);
    }

    /// <summary>One line at the top of the screen, between the side bar and the score plate.</summary>
    private static NoticeLine Notice(Scene scene, SceneObject canvas)
    {
        var plate = UiFactory.Panel(scene, canvas, "Notice", new Vector2(0.5f, 0), new Vector2(10, 70), new Vector2(560, 56));
        plate.GetComponent<UIImage>()!.RaycastTarget = false;
        var line = plate.AddComponent<NoticeLine>();
        line.label = UiFactory.Label(scene, plate, "Text", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(540, 50), 24);
        plate.SetActive(false);
        return line;
    }

    private static SceneObject Button(Scene scene, SceneObject panel, string name, string text, Action onClick, UIManager ui)
    {
        var button = UiFactory.Button(scene, panel, name, text, new Vector2(0.5f, 0), Vector2.Zero, ButtonSize, onClick);
        button.GetComponent<UIButton>()!.OnClick.Bind(ui.OnClickBtnAll);
        return button;
    }

    /// <summary>The buttons standing directly in a panel, in their order.</summary>
    private static List<SceneObject> Buttons(SceneObject panel) =>
        [.. panel.Transform.Children.Select(c => c.SceneObject).Where(o => o.GetComponent<UIButton>() is not null)];

    private static void Column(SceneObject panel, float top, float bottom, IEnumerable<SceneObject> buttons)
    {
        var column = panel.AddComponent<MenuColumn>();
        column.rows = [.. buttons.Select(b => b.GetComponent<UIRect>()!)];
        column.top = top;
        column.bottom = bottom;
        column.step = RowStep;
    }

    /// <summary>A button made <paramref name="height"/> tall about its centre, its corners rounded to match.</summary>
    private static void Flatten(SceneObject button, float height)
    {
        var rect = button.GetComponent<UIRect>()!;
        var centre = (rect.OffsetMin.Y + rect.OffsetMax.Y) / 2;
        rect.OffsetMin = new Vector2(rect.OffsetMin.X, centre - (height / 2));
        rect.OffsetMax = new Vector2(rect.OffsetMax.X, centre + (height / 2));
        button.GetComponent<UIImage>()!.CornerRadius = height / 2.6f;
    }
}
