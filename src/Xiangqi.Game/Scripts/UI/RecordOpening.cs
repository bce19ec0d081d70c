using Xiangqi.Core;
using Xiangqi.Core.Notation;
using Xiangqi.Core.RuleSets;
using Xiangqi.Engine;
using Xiangqi.Engine.UI;
using Xiangqi.Game.Scripts.Files;

namespace Xiangqi.Game.Scripts.UI;

/// <summary>
/// Opens a game record to step through it: the newest record of the records folder from the menu's
/// 打开棋谱, or the record given on the command line (<see cref="Request"/>) as soon as the game scene
/// runs. The record is played as a game between two players: its rules hold, its pieces stand on
/// the board at the start position of the record, and the move list steps through it (see
/// <see cref="MoveListPanel"/>). At its last move play goes on where the record stops, unless the game
/// is over by its moves or by the result the file states (a resignation, an agreed draw). An opened
/// record is not kept between runs: the game kept before stays to be continued (see <see cref="GameKeeper"/>).
/// </summary>
public sealed class RecordOpening : Component
{
    public const string NoRecords = "还没有保存的棋谱";
    public const string Unreadable = "最新的棋谱无法打开";

    private static readonly HostLocal<PgnGame> Pending = new();

    /// <summary>The line under the menu entry that says why no record was opened.</summary>
    public UIText? message;

    private GameRecord? opened;
    private GameResult statedResult;

    /// <summary>Has the game scene of the current host open <paramref name="game"/> when it runs, instead of the start menu.</summary>
    public static void Request(PgnGame game) => Pending.Value = game;

    /// <summary>The result the opened file states for <paramref name="record"/>; none for any other record.</summary>
    public GameResult StatedResultOf(GameRecord record) => ReferenceEquals(record, opened) ? statedResult : GameResult.None;

    /// <summary>Whether <paramref name="record"/> is the record last opened from a file.</summary>
    public bool IsOpened(GameRecord record) => ReferenceEquals(record, opened);

    /// <summary>打开棋谱: opens the newest record in the records folder, or says why there is none to open.</summary>
    public void OpenNewest()
    {
        var newest = RecordsFolder.Beside(Host.Settings) is { } folder ? SafeNewest(folder) : null;
        if (newest is null)
        {
            Say(NoRecords);
            return;
        }

        PgnGame game;
        try
        {
            game = RecordFile.Read(newest);
        }
        catch (RecordFileException e)
        {
            Log($"棋谱无法打开: {newest}: {e.Message}");
            Say(e.Line is { } line ? $"{Unreadable}（第 {line} 行）" : Unreadable);
            return;
        }

        Open(game);
    }

    /// <summary>Starts a game between two players on the record of <paramref name="game"/>, shown at its start position.</summary>
    public void Open(PgnGame game)
    {
        var ui = UIManager.Instance;
        var manager = GameManager.Instance;
        if (ui is null || manager is null)
        {
            return;
        }

        ui.BeginTwoPlayerBoard();
        var record = game.Record;
        try
        {
            manager.LoadRecord(record);
        }
        catch (ArgumentException e)
        {
            Log($"棋谱无法摆出: {e.Message}");
            ui.ReturnToMain();
            ui.StandaloneMode();
            Say(Unreadable);
            return;
        }

        opened = record;
        statedResult = record.IsOver ? record.Result : RecordFile.ResultOf(game.Result);
        if (statedResult != GameResult.None)
        {
            // A result the file states where the moves decide none ends the game all the same.
            manager.StopPlay();
        }

        // Once the board comes to the end, the plate tells the result, the file's own where the moves decide none.
        ui.ShowTip(manager.gameOver ? GameEndText.WinnerOf(statedResult) : ChessReseting.TurnTip(record.RedToMove));
        manager.ShowRecordedPosition(0);
        // The camera's flight in is cut short: the record is what the player came for.
        ui.SetMyCameraPosition();
        Say("");
    }

    protected override void Update()
    {
        // Opened in a frame, once every object of the scene has started.
        if (Pending.Value is { } game)
        {
            Pending.Value = null;
            Open(game);
        }
    }

    private string? SafeNewest(string folder)
    {
        try
        {
            return RecordsFolder.Newest(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log($"棋谱文件夹无法读取: {folder}: {e.Message}");
            return null;
        }
    }

    private void Say(string text)
    {
        if (message is not null)
        {
            message.Text = text;
        }
    }
}
