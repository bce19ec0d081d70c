using System.Numerics;
using Xiangqi.Engine;
using Xiangqi.Engine.Ads;
using Xiangqi.Engine.UI;
using Xiangqi.Game.Scripts;
using Xiangqi.Game.Scripts.MyAds;
using Xiangqi.Game.Scenes;
using Xiangqi.Game.Scripts.UI;

namespace Xiangqi.Tests.Game;

/// <summary>
/// The game scene in the headless host, driven as a player would: press a button, click a cell,
/// let game time pass. Clicks go through the real pointer input and hit test.
/// </summary>
internal sealed class GameFixture : IDisposable
{
    public const float FrameTime = 1f / 60f;

    private readonly string folder;
    private readonly bool ownsFolder;

    /// <summary>The rewarded videos of the tests: a one-second load, a fifteen-second video.</summary>
    public static readonly AdsAccount TestAds = new()
    {
        AppId = "test-app",
        AppName = "test",
        RewardSlotId = "test-slot",
        UserId = "tester",
        LoadSeconds = 1f,
        VideoSeconds = 15f,
        SkippableAfterSeconds = 5f,
    };

    /// <param name="work">Where the computer's search runs; by default at once, inside the frame that starts it.</param>
    /// <param name="settingsFolder">A settings folder to share with another run of the game (kept when this fixture ends); by default one of its own.</param>
    /// <param name="beforeScene">Called with the host before the game scene is loaded.</param>
    /// <param name="console">Where the log prints its lines, as the game's log prints them to the terminal, with its file
    /// <see cref="LogFile"/> beside the settings as the game's; by default neither.</param>
    public GameFixture(Action<SettingsStore>? presetSettings = null, AdsAccount? ads = null, IWorkScheduler? work = null,
        string? settingsFolder = null, Action<Host>? beforeScene = null, TextWriter? console = null)
    {
        ownsFolder = settingsFolder is null;
        folder = settingsFolder ?? Directory.CreateTempSubdirectory("xiangqi-game-").FullName;
        Log = console is null ? new Log(toStandardError: false) : new Log(LogFile, toStandardError: true, console);
        Settings = SettingsStore.Open(Path.Combine(folder, "settings.json"), Log);
        presetSettings?.Invoke(Settings);
        Audio = new RecordingAudioDevice();
        Host = new Host(new HostOptions
        {
            Scenes = GameScenes.CreateRegistry(),
            Log = Log,
            Settings = Settings,
            Audio = Audio,
            AssetsRoot = Path.Combine(AppContext.BaseDirectory, "Assets"),
            Ads = GameAds.Service(ads ?? TestAds),
            Work = work ?? InlineWorkScheduler.Instance,
        });
        beforeScene?.Invoke(Host);
        Host.LoadScene("sc02");
        Host.Step(FrameTime);
    }

    public Host Host { get; }

    public Log Log { get; }

    public SettingsStore Settings { get; }

    public RecordingAudioDevice Audio { get; }

    public string SettingsFolder => folder;

    public string LogFile => Path.Combine(folder, "xiangqi.log");

    public GameManager Game => InHost(() => GameManager.Instance!);

    public UIManager Ui => InHost(() => UIManager.Instance!);

    public int[,] Board => Game.chessBoard;

    /// <summary>Reads with this fixture's host current: the scripts keep their singletons per host.</summary>
    public T InHost<T>(Func<T> read)
    {
        using var scope = Host.Enter();
        return read();
    }

    public void Dispose()
    {
        Host.Close();
        if (ownsFolder)
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Clicks the active button of this name through the pointer.</summary>
    public void Press(string buttonName)
    {
        var button = Host.CurrentScene.AllObjects()
            .FirstOrDefault(o => o.Name == buttonName && o.ActiveInHierarchy && o.GetComponent<UIButton>() is not null)
            ?? throw new InvalidOperationException($"No active button '{buttonName}'.");
        var rect = button.GetComponent<UIRect>()!.ScreenRect(Host.Screen);
        ClickAt(rect.Centre);
    }

    /// <summary>Clicks board cell (row, column) as seen through the main camera: a piece on it takes the click.</summary>
    public void ClickCell(int row, int column)
    {
        var cell = Game.boardGrid[row, column];
        var point = Host.MainCamera!.WorldToScreenPoint(cell.Transform.Position, Host.Screen.Size)
            ?? throw new InvalidOperationException("The cell is behind the camera.");
        ClickAt(point);
    }

    /// <summary>Plays a move by two clicks: the piece, then its target.</summary>
    public void Move(int fromRow, int fromColumn, int toRow, int toColumn)
    {
        ClickCell(fromRow, fromColumn);
        ClickCell(toRow, toColumn);
    }

    /// <summary>Where cell (row, column) lies on the screen, through the main camera.</summary>
    public Vector2 CellPoint(int row, int column) =>
        Host.MainCamera!.WorldToScreenPoint(Game.boardGrid[row, column].Transform.Position, Host.Screen.Size)
        ?? throw new InvalidOperationException("The cell is behind the camera.");

    /// <summary>The centre of the active object of this name on the screen.</summary>
    public Vector2 ObjectPoint(string name) =>
        Host.CurrentScene.AllObjects().First(o => o.Name == name && o.ActiveInHierarchy).GetComponent<UIRect>()!.ScreenRect(Host.Screen).Centre;

    /// <summary>Drags the piece on one cell to another, as a player holding the mouse button would.</summary>
    public void DragCell(int fromRow, int fromColumn, int toRow, int toColumn) =>
        Drag(CellPoint(fromRow, fromColumn), CellPoint(toRow, toColumn));

    /// <summary>
    /// Presses at <paramref name="from"/>, moves the held pointer through the <paramref name="via"/>
    /// points and on to <paramref name="to"/> a few pixels a frame, and releases it there.
    /// </summary>
    public void Drag(Vector2 from, Vector2 to, params Vector2[] via)
    {
        HoldAt(from);
        var at = from;
        foreach (var next in via.Append(to))
        {
            at = MoveHeld(at, next);
        }

        Release(to);
    }

    public void HoldAt(Vector2 point)
    {
        Host.Input.Set(point, true);
        Host.Step(FrameTime);
    }

    /// <summary>Moves the held pointer from <paramref name="from"/> to <paramref name="to"/> in steps of at most 10 pixels, a frame each.</summary>
    public Vector2 MoveHeld(Vector2 from, Vector2 to)
    {
        var steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(from, to) / 10f));
        for (var i = 1; i <= steps; i++)
        {
            Host.Input.Set(Vector2.Lerp(from, to, (float)i / steps), true);
            Host.Step(FrameTime);
        }

        return to;
    }

    public void Release(Vector2 point)
    {
        Host.Input.Set(point, false);
        Host.Step(FrameTime);
    }

    /// <summary>Presses a key for one frame.</summary>
    public void PressKey(Key key)
    {
        Host.Keyboard.Press(key);
        Host.Step(FrameTime);
    }

    /// <summary>
    /// Clicks at the point as a player does: one who waits to see the control aimed at (a panel that
    /// has just appeared takes no press before it was shown, nor the second press of a double click)
    /// before pressing, then presses and releases a frame apart.
    /// </summary>
    public void ClickAt(Vector2 point)
    {
        WaitUntilPressable(point);
        ClickAtOnce(point);
    }

    /// <summary>Presses and releases at the point a frame apart at once, without waiting for what is there to take a press: a click on something greyed out.</summary>
    public void ClickAtOnce(Vector2 point)
    {
        Host.Input.Set(point, true);
        Host.Step(FrameTime);
        Host.Input.Set(point, false);
        Host.Step(FrameTime);
    }

    public void Wait(float seconds) => Host.Advance(seconds, FrameTime);

    /// <summary>Lets frames pass, at most a second, until a press at the point would reach the control under it.</summary>
    public void WaitUntilPressable(Vector2 point)
    {
        var end = Host.Time.TotalTime + 1.0;
        while (Host.Ui.ControlAt(point) is { } control && Host.Ui.PressTargetAt(point) != control && Host.Time.TotalTime < end)
        {
            Host.Input.Set(point, false);
            Host.Step(FrameTime);
        }
    }

    public RewardVideoAdComponent AdComponent => Host.CurrentScene.FindObjectOfType<RewardVideoAdComponent>()!;

    public MyGameUI Points => Host.CurrentScene.FindObjectOfType<MyGameUI>()!;

    /// <summary>Watches the video on screen to its end and closes it.</summary>
    public void WatchVideoToTheEnd()
    {
        Wait(TestAds.VideoSeconds + 0.2f);
        Press("BtnCloseVideo");
        Host.Step(FrameTime);
    }

    /// <summary>Starts a game against the computer at <paramref name="level"/> with the side chosen; without a point only the points tip shows.</summary>
    public void StartComputerGame(int level, bool red = true)
    {
        Press("BtnStandalone");
        Press("BtnPVE");
        Press($"BtnLevel{level}");
        if (IsActive(red ? "BtnPlayRed" : "BtnPlayBlack"))
        {
            Press(red ? "BtnPlayRed" : "BtnPlayBlack");
            ChooseTimeControl(0);
        }
    }

    /// <summary>选择时限: the time control's button (0 is 不限时), when the choice is on screen.</summary>
    public void ChooseTimeControl(int preset)
    {
        if (IsActive($"BtnClock{preset}"))
        {
            Press($"BtnClock{preset}");
        }
    }

    /// <summary>Whether an active button of this name is in the scene.</summary>
    public bool IsActive(string buttonName) =>
        Host.CurrentScene.AllObjects().Any(o => o.Name == buttonName && o.ActiveInHierarchy && o.GetComponent<UIButton>() is not null);

    public void StartTwoPlayerGame(int timeControl = 0)
    {
        Press("BtnStandalone");
        Press("BtnPVP");
        ChooseTimeControl(timeControl);
    }

    public SceneObject? PieceOn(int row, int column)
    {
        var cell = Game.boardGrid[row, column].Transform;
        return cell.Children.Select(c => c.SceneObject)
            .FirstOrDefault(o => o.GetComponent<ChessOrGrid>() is { isGrid: false });
    }

    /// <summary>Every cell's code agrees with the piece icon lying on it (its first child), and the pool holds the rest.</summary>
    public void AssertBoardAgreesWithScene()
    {
        var onBoard = 0;
        for (var row = 0; row < 10; row++)
        {
            for (var column = 0; column < 9; column++)
            {
                var code = Board[row, column];
                var cell = Game.boardGrid[row, column].Transform;
                var first = cell.ChildCount > 0 ? cell.GetChild(0).SceneObject : null;
                if (code == 0)
                {
                    Assert.True(first?.GetComponent<ChessOrGrid>() is not { isGrid: false }, $"cell ({row}, {column}) is empty but holds {first}");
                }
                else
                {
                    Assert.Equal(PieceInfo.IconName(code), first?.Name);
                    Assert.Equal(code >= 8, first!.GetComponent<ChessOrGrid>()!.isRed);
                    onBoard++;
                }
            }
        }

        var pooled = Game.eatChessPool!.Transform.Children.Count(c => c.SceneObject.GetComponent<ChessOrGrid>() is { isGrid: false });
        Assert.Equal(32, onBoard + pooled);
    }

    /// <summary>
    /// The record is the one truth: the board codes are its position, and the icons on the cells show it
    /// (see <see cref="AssertBoardAgreesWithScene"/>); with <paramref name="side"/>, the turn flow's
    /// side to move is the record's too.
    /// </summary>
    public void AssertBoardIsTheRecords(bool side = true)
    {
        Assert.Equal(Game.Record.Position(), Board);
        if (side)
        {
            Assert.Equal(Game.Record.RedToMove, Game.chessMove);
        }

        AssertBoardAgreesWithScene();
    }

    public int CountSounds(string clipOrPlayer) =>
        Audio.Played.Count(p => p.Clip == clipOrPlayer || p.PlayerObject == clipOrPlayer);
}
