/*
 * Checks the two ways a game passes through text: saved as a PGN file from the game panel, and
 * started from a FEN position. The saving tests play moves in a GameFixture, fix the saver's
 * clock, press the save button and compare what Pgn.Read makes of the file with the live record.
 * The clock has to be replaced before the press, because the file's name is made from it. The
 * position tests either hand a position to GameKeeper before the scene loads or call
 * WindowOptions.Parse alone, with no scene.
 */
using Xiangqi.Core.Boards;
using Xiangqi.Core.Notation;
using Xiangqi.Game.Scripts;
using Xiangqi.Game.Scripts.Files;
using Xiangqi.Game.Scripts.UI;

namespace Xiangqi.Tests.Game;

/// <summary>保存棋谱 writes a PGN record that reads back to the game; --fen starts a game from a position or refuses it in one line.</summary>
public sealed class GameRecordFileTests
{
    /// <summary>
    /// Black's soldier at (8, 4) stands one row above the gap between red's general (9, 3) and
    /// chariot (9, 5), with black to move. The line played from here is the soldier's step into the
    /// gap, then the chariot taking it.
    /// </summary>
    private const string Endgame = "4k4/9/9/9/9/9/9/9/4p4/3K1R3 b - - 0 1";

    private static readonly DateTime SavedAt = new(2026, 12, 23, 21, 35, 1, DateTimeKind.Local);

    public static TheoryData<string?, bool, int, string> Records => new()
    {
        // (start, standard rules, moves played from ClickFlowTests.QuickVictory or the endgame line, result)
        { null, false, 4, "*" },
        { null, false, 9, "1-0" },
        { null, true, 3, "*" },
        { Endgame, true, 2, "*" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_saved_from_the_game_panel_reads_back_to_the_same_record(string? start, bool standard, int moves, string result)
    {
        // A position has to reach GameKeeper before the scene exists, so it goes in through
        // beforeScene; without one the two-player game is started from the menu afterwards.
        using var f = new GameFixture(s => s.SetBool(RuleSwitch.StandardRulesKey, standard),
            beforeScene: start is null ? null : host => GameKeeper.OpenWithPosition(host, start));
        if (start is null)
        {
            f.StartTwoPlayerGame();
        }

        var line = start is null ? ClickFlowTests.QuickVictory : new[] { (8, 4, 9, 4), (9, 5, 9, 4) };
        foreach (var (a, b, c, d) in line.Take(moves))
        {
            f.Move(a, b, c, d);
        }

        // Only the nine-move row ends its game; the end screen is given time to appear and is
        // closed before the save button is pressed.
        if (f.Game.gameOver)
        {
            f.Wait(2f);
            f.Press("BtnClose");
        }

        f.InHost(() => f.Host.CurrentScene.FindObjectOfType<RecordSaver>()!).clock = () => SavedAt;
        f.Press("BtnSaveRecord");

        var path = Path.Combine(f.SettingsFolder, RecordsFolder.FolderName, "20261223-213501.pgn");
        var game = Pgn.Read(File.ReadAllText(path));
        var record = f.Game.Record;
        // The count is checked against the row first: had the board refused a move, the file and
        // the record would still agree with each other.
        Assert.Equal(moves, record.Moves.Count);
        Assert.Equal(record.Moves, game.Record.Moves);
        Assert.Equal(record.StartPosition(), game.Record.StartPosition());
        Assert.Equal(record.StartRedToMove, game.Record.StartRedToMove);
        Assert.Equal(record.Rules, game.Record.Rules);
        Assert.Equal(result, game.Result);
        Assert.Equal(MoveNotation.ChineseNames(record), game.Comments);
        Assert.Equal("2026.12.23", game.Header.Date);
        Assert.Equal(("红方", "黑方"), (game.Header.Red, game.Header.Black));
        Assert.Equal(start is not null, File.ReadAllText(path).Contains("[FEN \"", StringComparison.Ordinal));
        var notice = f.InHost(() => GameKeeper.Instance!.notice!);
        Assert.True(notice.SceneObject.ActiveSelf);
        Assert.Equal($"{RecordSaver.SavedText}games/20261223-213501.pgn", notice.Text);
        f.Wait(NoticeLine.ShowSeconds + 0.1f);
        Assert.False(notice.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Records_saved_within_one_second_get_names_of_their_own_that_sort_as_they_were_saved()
    {
        using var f = new GameFixture(s => s.SetInt("score", 1));
        f.StartComputerGame(2);
        // The wait leaves time for the computer's reply, which is why the file read back below
        // holds two moves.
        f.Move(7, 1, 7, 4);
        f.Wait(1.5f);
        var saver = f.InHost(() => f.Host.CurrentScene.FindObjectOfType<RecordSaver>()!);
        var times = new[] { SavedAt, SavedAt, SavedAt, SavedAt.AddSeconds(1) };
        var written = new List<string>();
        foreach (var time in times)
        {
            saver.clock = () => time;
            f.Press("BtnSaveRecord");
            written.Add(Path.GetFileName(saver.LastWritten!));
        }

        Assert.Equal(["20261223-213501.pgn", "20261223-213501_02.pgn", "20261223-213501_03.pgn", "20261223-213502.pgn"], written);
        var folder = Path.Combine(f.SettingsFolder, RecordsFolder.FolderName);
        // GetFiles promises no order, so the names are sorted here. In ordinal order '.' comes
        // before '_', which puts "01.pgn" ahead of "01_02.pgn", and both stay ahead of "02.pgn"
        // from the next second.
        Assert.Equal(written, Directory.GetFiles(folder, "*.pgn").Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var game = Pgn.Read(File.ReadAllText(Path.Combine(folder, written[^1])));
        Assert.Equal(("玩家", "电脑（2 级）"), (game.Header.Red, game.Header.Black));
        Assert.Equal(2, game.Record.Moves.Count);
    }

    [Fact]
    public void A_game_opened_with_a_position_is_a_two_player_game_from_it_and_is_kept()
    {
        using var f = new GameFixture(beforeScene: host => GameKeeper.OpenWithPosition(host, Endgame));

        Assert.True(f.Ui.panels[UIManager.GamePanel].ActiveSelf);
        Assert.Equal(2, f.Game.chessPeople);
        Assert.Equal(Fen.Parse(Endgame).Board, f.Game.Record.StartPosition());
        Assert.False(f.Game.chessMove);
        Assert.Equal("黑方走", f.Ui.tipUIText!.Text);
        f.AssertBoardIsTheRecords();
        f.Move(8, 4, 9, 4);
        Assert.Single(f.Game.Record.Moves);
        f.AssertBoardIsTheRecords();
        Assert.True(File.Exists(Path.Combine(f.SettingsFolder, SavedGameFile.FileName)));
    }

    /// <summary>
    /// Each row breaks one thing: no value, three ranks only, an unknown side, a third red chariot
    /// in the rank "RC5C1" (still nine files wide), and a missing black general.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fen" }, "--fen needs")]
    [InlineData(new[] { "--fen", "rnbakabnr/9/1c5c1" }, "ranks")]
    [InlineData(new[] { "--fen", "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR x" }, "side to move")]
    [InlineData(new[] { "--fen", "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/RC5C1/9/RNBAKABNR w" }, "3 red chariots 'R'")]
    [InlineData(new[] { "--fen", "rnba1abnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w" }, "no black general")]
    public void A_position_that_cannot_be_played_is_refused_in_one_line(string[] args, string reason)
    {
        var (options, error) = WindowOptions.Parse(args);

        Assert.Null(options);
        Assert.StartsWith("--fen", error);
        Assert.Contains(reason, error);
        Assert.DoesNotContain('\n', error!);
    }

    [Fact]
    public void A_playable_position_is_taken_as_it_is_given()
    {
        var (options, error) = WindowOptions.Parse(["--fen", Endgame, "--frames", "10"]);

        Assert.Null(error);
        // The whole options object is compared, so an option set by mistake beside these two would
        // fail the test as well.
        Assert.Equal(new WindowOptions { StartFen = Endgame, Frames = 10 }, options);
    }
}
