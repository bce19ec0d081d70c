using Xiangqi.Core;
using Xiangqi.Core.Boards;
using Xiangqi.Core.Files;
using Xiangqi.Engine;
using Xiangqi.Game.Scripts.Files;

namespace Xiangqi.Game.Scripts.UI;

/// <summary>
/// Keeps the game in progress between runs. A game started at this board from the menus (against the
/// computer once its point is paid, or between two players) is kept in <see cref="SavedGameFile"/>
/// after every change of its record: each move, each undo, the whole game taken back by 重新开局.
/// A game that ends (the rules end it, or the computer has no move left) removes the file; 悔棋 after
/// the end opens it again and keeps it again. 返回主菜单 leaves the file as it was: the start menu then
/// offers 继续上局, and starting another game replaces it. The file is read when the scene opens; one
/// that cannot be read is set aside and told in a notice, and the menu offers nothing to continue.
/// A write that fails (a folder that takes no file) is logged, and the first of a run is told in the
/// notice: the game goes on but is not kept. Games over the network are none of this board's and are
/// never kept here.
/// </summary>
public sealed class GameKeeper : Component
{
    public const string UnreadableMessage = "上局存档无法读取，已移到一旁";

    public const string NotKeptMessage = "对局存档不能写入，本局无法保留";

    // Kept per host: two games in one process keep their own.
    private static readonly HostLocal<GameKeeper> CurrentInstance = new();

    private static readonly HostLocal<string> PositionToOpen = new();

    /// <summary>Why a write of the game failed, once the player has been told: told once a run, not at every move.</summary>
    private static readonly HostLocal<string> NotKeptTold = new();

    /// <summary>The 继续上局 button, shown while there is a game to continue and none is played (scene data).</summary>
    public SceneObject? resumeButton;

    /// <summary>Tells the player that a saved game could not be read (scene data).</summary>
    public NoticeLine? notice;

    private SavedGameFile? file;

    private bool keeping;

    private Snapshot? written;

    public static GameKeeper? Instance
    {
        get => CurrentInstance.Value;
        private set => CurrentInstance.Value = value;
    }

    /// <summary>The game the start menu offers to continue, or none.</summary>
    public SavedGame? Continuable { get; private set; }

    /// <summary>Whether the game on the board is being kept.</summary>
    public bool IsKeeping => keeping;

    public string? FilePath => file?.FilePath;

    /// <summary>
    /// Asks the game scene of <paramref name="host"/> to open with a two-player game from <paramref name="fen"/>
    /// (checked by the caller with <see cref="PositionCheck"/>) instead of the start menu.
    /// </summary>
    public static void OpenWithPosition(Host host, string fen)
    {
        using var scope = host.Enter();
        PositionToOpen.Value = fen;
    }

    protected override void Awake()
    {
        Instance = this;
        file = SavedGameFile.Beside(Host.Settings);
    }

    protected override void Start()
    {
        if (PositionToOpen.Value is { } fen)
        {
            PositionToOpen.Value = null;
            UIManager.Instance?.StartTwoPlayerGameFrom(GameRecord.FromFen(fen, RuleSwitch.Chosen));
            return;
        }

        Continuable = file!.Read(out var problem);
        if (problem is not null)
        {
            notice?.Show(UnreadableMessage);
        }
        else if (Continuable is { } saved && Unplayable(saved.Record) is { } reason)
        {
            Continuable = null;
            file.SetAside(reason);
            notice?.Show(UnreadableMessage);
        }
    }

    protected override void OnDestroy()
    {
        // The program ends with a game kept: it is written with its clocks' times as they are now.
        if (keeping && FindObjectOfType<GameClocks>()?.Clock is not null)
        {
            written = null;
            Save();
        }

        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>From now on the game on the board is kept; called when a game is started or continued.</summary>
    public void Keep()
    {
        keeping = true;
        written = null;
        Continuable = null;
        Save();
    }

    /// <summary>
    /// The player leaves the game for the start menu: the game is no longer followed, its file stays as
    /// it is now, and the menu offers to continue it (unless it has ended).
    /// </summary>
    public void Leave()
    {
        if (!keeping)
        {
            return;
        }

        // The clocks' times change without a move: the game is written as it is left.
        written = null;
        Save();
        keeping = false;
        Continuable = written is { Finished: false } ? Copy(Current()) : null;
    }

    /// <summary>Bound to 继续上局: the saved game goes on where it was, at no cost.</summary>
    public void Resume()
    {
        if (Continuable is not { } saved || UIManager.Instance is not { } ui)
        {
            return;
        }

        ui.ContinueGame(saved);
        Keep();
    }

    protected override void LateUpdate()
    {
        if (keeping)
        {
            Save();
        }

        resumeButton?.SetActive(Continuable is not null && !keeping);
    }

    /// <summary>Writes the game when its record changed since the last write; a game that has ended removes the file.</summary>
    private void Save()
    {
        if (GameManager.Instance is not { } game)
        {
            return;
        }

        var now = Snapshot.Of(game);
        if (now == written)
        {
            return;
        }

        if (now.Finished)
        {
            file!.Clear();
        }
        else if (!file!.Write(Current(), out var problem))
        {
            TellNotKept(problem);
        }

        written = now;
    }

    /// <summary>The first write of a run that fails is told on screen: the game goes on, but will not be there to continue.</summary>
    private void TellNotKept(string problem)
    {
        if (NotKeptTold.Value is not null)
        {
            return;
        }

        NotKeptTold.Value = problem;
        notice?.Show(NotKeptMessage);
    }

    private static SavedGame Current()
    {
        var game = GameManager.Instance!;
        var computer = game.chessPeople == 1;
        return new SavedGame(
            computer ? GameMode.VersusComputer : GameMode.TwoPlayers,
            Math.Clamp(game.currentLevel, SavedGame.MinLevel, SavedGame.MaxLevel),
            game.PlayerIsRed,
            game.Record,
            game.GetComponent<GameClocks>()?.Clock?.Times);
    }

    /// <summary>A record of its own with the same start, rules and moves: the board's record is taken back when the player leaves.</summary>
    private static SavedGame Copy(SavedGame saved)
    {
        var record = new GameRecord(saved.Record.StartPosition(), saved.Record.StartRedToMove, saved.Record.Rules, saved.Record.StartHalfMoveClock);
        foreach (var move in saved.Record.Moves)
        {
            record.Make(move);
        }

        return saved with { Record = record };
    }

    /// <summary>Why a record read from the file cannot go on at this board, or none: its start does not fit the board scene, or it has ended.</summary>
    private static string? Unplayable(GameRecord record) =>
        PositionCheck.Problem(record.StartPosition()) is { } problem
            ? $"its start cannot be set up on the board: {problem}"
            : record.IsOver ? $"the game has ended ({record.Status})" : null;

    /// <summary>What a write depends on: the record, how far it has come, whether the game has ended, the mode, the level and the player's side.</summary>
    private sealed record Snapshot(GameRecord Record, int Moves, Move? Last, bool Finished, int Mode, int Level, bool PlayerIsRed)
    {
        public static Snapshot Of(GameManager game)
        {
            var record = game.Record;
            return new Snapshot(record, record.Moves.Count, record.Moves.Count > 0 ? record.Moves[^1] : null,
                record.IsOver || game.gameOver, game.chessPeople, game.currentLevel, game.PlayerIsRed);
        }
    }
}
