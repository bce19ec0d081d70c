/*
 * Plays through the game's own buttons to keep a record and open it again, and hands bad records
 * both to the menu and straight to RecordFile.Read. The two menu tests press BtnStandalone, then
 * BtnOpenRecord, and read the outcome from the RecordMessage text, which is empty on success. The
 * theory needs no host: it writes each text to a temporary file and checks the message of the
 * RecordFileException.
 */
using System.Text;
using Xiangqi.Core.Files;
using Xiangqi.Engine.UI;
using Xiangqi.Game.Scripts.Files;
using Xiangqi.Game.Scripts.UI;

namespace Xiangqi.Tests.Game;

/// <summary>Records kept with 保存棋谱 are opened again by 打开棋谱 and --open; a malformed one is refused in one line naming the line.</summary>
public sealed class RecordOpeningTests
{
    /// <summary>
    /// Row and column left, then row and column reached, with rows counted from black's back row:
    /// (7, 7, 7, 4) is h2e2. Red and black alternate, so the order matters.
    /// </summary>
    private static readonly (int, int, int, int)[] Opening = [(7, 7, 7, 4), (0, 7, 2, 6), (9, 7, 7, 6), (0, 8, 0, 7)];

    private static string RecordsOf(GameFixture f) => Path.Combine(f.SettingsFolder, RecordsFolder.FolderName);

    private static string MessageOf(GameFixture f) =>
        f.Host.CurrentScene.AllObjects().First(o => o.Name == "RecordMessage").GetComponent<UIText>()!.Text;

    [Fact]
    public void A_record_kept_with_the_save_button_is_opened_from_the_menu_at_its_start_and_the_kept_game_stays_to_be_continued()
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame();
        foreach (var (a, b, c, d) in Opening)
        {
            f.Move(a, b, c, d);
        }

        f.Press("BtnSaveRecord");
        // Copied before the next move, because the game's record goes on growing.
        var recorded = f.Game.Record.Moves.ToArray();
        Assert.Single(Directory.GetFiles(RecordsOf(f), RecordsFolder.Pattern));
        // A fifth move after the save sets the two files apart: the record holds four moves, the
        // game to be continued five.
        f.Move(9, 1, 7, 2);
        f.Press("BtnReturn");
        f.Host.Step(GameFixture.FrameTime);

        f.Press("BtnStandalone");
        f.Press("BtnOpenRecord");
        Assert.Equal(recorded, f.Game.Record.Moves);
        Assert.True(f.Game.IsReviewing);
        Assert.Equal(0, f.Game.ShownMoves);
        Assert.Equal("", MessageOf(f));

        // Stepping through the record is no new game: the one left at the menu is still the one kept.
        f.Press("BtnShowLatest");
        f.Press("BtnReturn");
        f.Host.Step(GameFixture.FrameTime);
        var kept = SavedGame.Parse(File.ReadAllText(Path.Combine(f.SettingsFolder, SavedGameFile.FileName)));
        // Four from Opening and the one played after the save; four would mean the opened record
        // had taken the kept game's place.
        Assert.Equal(5, kept.Record.Moves.Count);
        Assert.True(f.IsActive("BtnContinue"));
    }

    [Fact]
    public void The_menu_says_when_there_is_no_record_or_the_newest_cannot_be_read_and_logs_why()
    {
        using var f = new GameFixture();
        f.Press("BtnStandalone");
        f.Press("BtnOpenRecord");
        Assert.Equal(RecordOpening.NoRecords, MessageOf(f));

        Directory.CreateDirectory(RecordsOf(f));
        File.WriteAllText(Path.Combine(RecordsOf(f), "20261223-213501.pgn"), "[Game \"Chinese Chess\"]\n\n1. h2e2 h2e3\n");
        f.Press("BtnOpenRecord");
        Assert.Equal($"{RecordOpening.Unreadable}（第 3 行）", MessageOf(f));
        Assert.False(f.Ui.panels[UIManager.GamePanel].ActiveSelf);
        // The player is told only the line; the file's name and the move go to the log.
        Assert.Contains(f.Log.Lines, l => l.Contains("20261223-213501.pgn: line 3: move 2", StringComparison.Ordinal));
    }

    public static TheoryData<string, string> Malformed => new()
    {
        { "[Game \"Chess\"]\n1. e2e4\n", "line 1: the record is of the game 'Chess'" },
        { "[Game \"Chinese Chess\"]\n[Result \"2-0\"]\n", "line 2: the Result tag is '2-0'" },
        { "[Game \"Chinese Chess\"]\n\n1. h2e2 h9g7\n2. h0g2 z9z9\n", "line 4: move 4:" },
        { "[Game \"Chinese Chess\"]\n\n1. h2e2 { a comment\nthat never ends\n", "line 3: a comment opened with '{' is never closed" },
        { "[Game \"Chinese Chess\"]\n[FEN \"rnbakabnr/9/1c5c1 w\"]\n", "line 2: the FEN tag:" },
        { "[Game \"Chinese Chess\"]\n[FEN \"rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/RC5C1/9/RNBAKABNR w\"]\n", "3 pieces 'R'" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_record_file_is_one_line_naming_the_line_and_the_reason(string text, string message)
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, text);
            var error = Assert.Throws<RecordFileException>(() => RecordFile.Read(path));
            Assert.Contains(message, error.Message, StringComparison.Ordinal);
            Assert.DoesNotContain('\n', error.Message);

            // The bytes 0xff and 0xfe occur nowhere in UTF-8, so the good tag before them cannot
            // save the file.
            File.WriteAllBytes(path, [.. Encoding.UTF8.GetBytes("[Game \"Chinese Chess\"]\n"), 0xff, 0xfe]);
            Assert.Equal("the file is not UTF-8 text", Assert.Throws<RecordFileException>(() => RecordFile.Read(path)).Message);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
