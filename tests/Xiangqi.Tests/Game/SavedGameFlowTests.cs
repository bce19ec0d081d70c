/*
 * Plays games on hosts that share one temporary folder and compares three things: the record in
 * memory, the save on disk, and what a later host makes of that save. The usual path is to play on
 * a first host, read the file back with SavedGame.Parse, open a second host on the folder, press
 * BtnContinue and compare again. Moves are compared as ICCS strings. Where two hosts overlap, the
 * second is disposed at the end of the try block and the first in the finally after it, so both
 * have let go before the folder is deleted.
 */
using Xiangqi.Core;
using Xiangqi.Core.Boards;
using Xiangqi.Core.Files;
using Xiangqi.Core.RuleSets;
using Xiangqi.Game.Scripts;
using Xiangqi.Game.Scripts.Files;
using Xiangqi.Game.Scripts.UI;

namespace Xiangqi.Tests.Game;

/// <summary>
/// The game in progress lives through the end of a run: saved after every change, offered as 继续上局
/// by the next run (a second host on the same folder while the first was never shut down, as after a
/// kill), continued to the same record at no cost; a save that cannot be read is set aside.
/// </summary>
public sealed class SavedGameFlowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees the save of
    /// another.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("xiangqi-saved-").FullName;

    private string SavePath => Path.Combine(folder, SavedGameFile.FileName);

    /// <summary>
    /// Runs after each test case, when its hosts are already disposed; the folder still holds
    /// settings and saves, hence the recursive delete.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    public static TheoryData<bool, bool> Games => new()
    {
        { true, false },
        { true, true },
        { false, false },
        { false, true },
    };

    [Theory]
    [MemberData(nameof(Games))]
    public void A_game_killed_mid_play_is_continued_by_the_next_run_to_the_same_record_and_undo(bool computer, bool standard)
    {
        // Three points at the start: a game against the computer costs one and leaves two, a game
        // between two players leaves all three.
        var first = new GameFixture(s => { s.SetInt("score", 3); s.SetBool(RuleSwitch.StandardRulesKey, standard); }, settingsFolder: folder);
        try
        {
            StartAndPlay(first, computer);
            var played = Moves(first.Game.Record);
            // Two moves and two replies against the computer, or three moves between two players.
            Assert.Equal(computer ? 4 : 3, played.Length);
            Assert.Equal(played, SavedGame.Parse(File.ReadAllText(SavePath)).Record.Moves.Select(Iccs.Format));

            // The first run is dropped as it stands, never shut down: the next one reads what it left.
            using var second = new GameFixture(settingsFolder: folder);
            // The save is only offered at the start; no board is set up until the player presses
            // the button.
            Assert.False(second.Game.HasBoard);
            second.Press("BtnContinue");

            var record = second.Game.Record;
            Assert.Equal(played, Moves(record));
            Assert.Equal(standard ? RuleSet.Standard : RuleSet.Classic, record.Rules);
            Assert.Equal(computer ? 1 : 2, second.Game.chessPeople);
            Assert.Equal(computer ? 3 : 0, second.Game.currentLevel);
            // The point was paid in the first run. Paying again on continuing would leave one.
            Assert.Equal(computer ? 2 : 3, second.Points.Score);
            Assert.True(second.Ui.panels[UIManager.GamePanel].ActiveSelf);
            // Four moves played put red on turn, three put black.
            Assert.Equal(computer ? "红方走" : "黑方走", second.Ui.tipUIText!.Text);
            Assert.False(second.Game.gameOver);
            second.AssertBoardIsTheRecords();

            // Undo takes back what it took back before: a move and its reply, or one move; the save follows.
            second.Game.chessReseting.ResetChess();
            // Both games come down to two moves: four less a move and its reply, or three less
            // one.
            Assert.Equal(played[..^(computer ? 2 : 1)], Moves(second.Game.Record));
            second.AssertBoardIsTheRecords();
            second.Host.Step(GameFixture.FrameTime);
            Assert.Equal(played[..^(computer ? 2 : 1)], Moves(SavedGame.Parse(File.ReadAllText(SavePath)).Record));
            // The offer to continue belongs to the menu and stays hidden while a game is on.
            Assert.False(second.InHost(() => GameKeeper.Instance!.resumeButton!.ActiveSelf));
        }
        finally
        {
            first.Dispose();
        }
    }

    [Fact]
    public void A_game_killed_while_the_computer_thinks_gets_its_reply_when_continued()
    {
        var first = new GameFixture(s => s.SetInt("score", 1), settingsFolder: folder);
        try
        {
            first.StartComputerGame(2);
            first.Move(7, 1, 7, 4);
            // No time has passed since the move, so the save left behind holds red's move without
            // an answer.
            Assert.True(first.Game.IsComputerReplyPending);

            using var second = new GameFixture(settingsFolder: folder);
            second.Press("BtnContinue");
            // Column 1 is b and row 7 is rank 9 - 7 = 2, so (7, 1) to (7, 4) is written b2e2.
            Assert.Equal(["b2e2"], Moves(second.Game.Record));
            // chessMove is true when red is to move; here it is still the computer's turn with
            // black.
            Assert.False(second.Game.chessMove);
            second.Wait(1.5f);

            Assert.Equal(2, second.Game.Record.Moves.Count);
            Assert.True(second.Game.chessMove);
            Assert.Equal(0, second.Points.Score);
            second.AssertBoardIsTheRecords();
        }
        finally
        {
            first.Dispose();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_game_as_black_is_continued_as_black_seen_from_black_s_side_and_costs_no_second_point(bool killedWhileThinking)
    {
        var first = new GameFixture(s => s.SetInt("score", 1), settingsFolder: folder);
        try
        {
            first.StartComputerGame(2, red: false);
            // The computer has red and opens, so black can move only after its first move has
            // come.
            first.Wait(1.5f);
            first.Move(3, 0, 4, 0);
            if (!killedWhileThinking)
            {
                first.Wait(1.5f);
            }

            var played = Moves(first.Game.Record);
            // The computer's opening and black's move, and its second move too if the run lasted
            // long enough.
            Assert.Equal(killedWhileThinking ? 2 : 3, played.Length);
            var saved = SavedGame.Parse(File.ReadAllText(SavePath));
            Assert.False(saved.PlayerIsRed);
            Assert.Equal(2, saved.Level);

            using var second = new GameFixture(settingsFolder: folder);
            second.Press("BtnContinue");
            Assert.Equal(played, Moves(second.Game.Record));
            Assert.False(second.Game.PlayerIsRed);
            Assert.True(PlayingBlackTests.ScreenY(second, 0, 4) > PlayingBlackTests.ScreenY(second, 9, 4));
            Assert.Equal(RecordOnBoard.TurnToward(red: false), second.PieceOn(0, 4)!.Transform.LocalRotation);
            Assert.Equal(0, second.Points.Score);
            // A reply may be pending only where the save ends with black's move; otherwise the
            // computer would move twice running.
            Assert.Equal(killedWhileThinking, second.Game.IsComputerReplyPending);

            // The computer answers a move it had not answered; then black plays on.
            second.Wait(1.5f);
            // Both cases meet here: two moves and the missing reply, or three moves and nothing to
            // add.
            Assert.Equal(3, second.Game.Record.Moves.Count);
            Assert.Equal("黑方走", second.Ui.tipUIText!.Text);
            second.Move(3, 8, 4, 8);
            second.Wait(1.5f);
            // Black's move and one more reply on top of the three.
            Assert.Equal(5, second.Game.Record.Moves.Count);
            second.AssertBoardIsTheRecords();
            second.Host.Step(GameFixture.FrameTime);
            Assert.Equal(Moves(second.Game.Record), Moves(SavedGame.Parse(File.ReadAllText(SavePath)).Record));
            Assert.Equal(0, second.Points.Score);
        }
        finally
        {
            first.Dispose();
        }
    }

    [Fact]
    public void Back_at_the_menu_the_game_can_be_continued_and_a_new_game_replaces_it()
    {
        using var f = new GameFixture(s => s.SetInt("score", 2), settingsFolder: folder);
        f.StartComputerGame(1);
        f.Move(7, 1, 7, 4);
        f.Wait(1.5f);
        // Taken before the return to the menu, which empties the record in memory.
        var played = Moves(f.Game.Record);
        f.Press("BtnReturn");

        // 返回主菜单 takes the moves back on the board, but not out of the save.
        Assert.Empty(f.Game.Record.Moves);
        // A frame has to pass before the file is read, to show that the emptied board is not
        // written over the save.
        f.Host.Step(GameFixture.FrameTime);
        Assert.Equal(played, Moves(SavedGame.Parse(File.ReadAllText(SavePath)).Record));
        f.Press("BtnContinue");
        Assert.Equal(played, Moves(f.Game.Record));
        Assert.Equal(1, f.Points.Score);
        f.AssertBoardIsTheRecords();

        f.Press("BtnReturn");
        f.StartTwoPlayerGame();
        f.Host.Step(GameFixture.FrameTime);
        var saved = SavedGame.Parse(File.ReadAllText(SavePath));
        Assert.Equal(GameMode.TwoPlayers, saved.Mode);
        Assert.Empty(saved.Record.Moves);
        // Two points less one for the computer game; neither continuing it nor the game between
        // two players cost anything.
        Assert.Equal(1, f.Points.Score);
    }

    [Fact]
    public void A_game_that_ends_leaves_nothing_to_continue()
    {
        using (var f = new GameFixture(settingsFolder: folder))
        {
            f.StartTwoPlayerGame();
            // All but the winning move, so that the save can be seen to exist right up to the end.
            foreach (var (a, b, c, d) in ClickFlowTests.QuickVictory[..^1])
            {
                f.Move(a, b, c, d);
            }

            Assert.True(File.Exists(SavePath));
            var (fromRow, fromColumn, toRow, toColumn) = ClickFlowTests.QuickVictory[^1];
            f.Move(fromRow, fromColumn, toRow, toColumn);
            Assert.True(f.Game.gameOver);
            // The winning move itself removes the save, before any return to the menu.
            Assert.False(File.Exists(SavePath));
            f.Press("BtnReturn");
            f.Host.Step(GameFixture.FrameTime);
            Assert.False(f.InHost(() => GameKeeper.Instance!.resumeButton!.ActiveSelf));
        }

        using var next = new GameFixture(settingsFolder: folder);
        // A new run on the same folder finds no save either, so the ending holds beyond the first
        // host's memory.
        Assert.False(next.InHost(() => GameKeeper.Instance!.resumeButton!.ActiveSelf));
    }

    /// <summary>
    /// Not JSON; a second b2e2 from a point the first has emptied; a level of 9; four red chariots,
    /// two in RRC4C1 and two in the back row; and no black general. The last four are well-formed
    /// JSON, so they are refused for what they say, not for how they are written.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("""{ "version": 1, "mode": "computer", "level": 3, "player": "red", "rules": "classic", "start": "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w", "moves": ["b2e2", "b2e2"] }""")]
    [InlineData("""{ "version": 1, "mode": "computer", "level": 9, "player": "red", "rules": "classic", "start": "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w", "moves": [] }""")]
    [InlineData("""{ "version": 1, "mode": "two-players", "level": 1, "player": "red", "rules": "classic", "start": "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/RRC4C1/9/RNBAKABNR w", "moves": [] }""")]
    [InlineData("""{ "version": 1, "mode": "two-players", "level": 1, "player": "red", "rules": "classic", "start": "rnba1abnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w", "moves": [] }""")]
    public void A_save_that_cannot_be_read_is_set_aside_and_told_and_nothing_else_is_lost(string content)
    {
        // Both files are in place before the host starts, because it looks for a save as it comes
        // up.
        File.WriteAllText(SavePath, content);
        File.WriteAllText(Path.Combine(folder, "settings.json"), """{ "score": 4 }""");

        using var f = new GameFixture(settingsFolder: folder);
        f.Host.Step(GameFixture.FrameTime);

        Assert.False(File.Exists(SavePath));
        // The text is kept unchanged under the full name with .bad added, so nothing the player
        // had is destroyed.
        Assert.Equal(content, File.ReadAllText(SavePath + ".bad"));
        Assert.Contains(f.Log.Lines, l => l.Contains(SavePath, StringComparison.Ordinal) && l.Contains(".bad", StringComparison.Ordinal));
        var keeper = f.InHost(() => GameKeeper.Instance!);
        Assert.False(keeper.resumeButton!.ActiveSelf);
        Assert.True(keeper.notice!.SceneObject.ActiveSelf);
        Assert.Equal(GameKeeper.UnreadableMessage, keeper.notice.Text);
        // The settings lie in the same folder; a bad save must not cost the player the points kept
        // there.
        Assert.Equal(4, f.Points.Score);
        Assert.True(File.Exists(Path.Combine(folder, "settings.json")));

        // The menu plays on as ever, and the next game is kept anew.
        f.StartTwoPlayerGame();
        f.Move(7, 1, 7, 4);
        // With the bad file out of the way the usual name is free, and the new game's save can be
        // read back from it.
        Assert.Equal(["b2e2"], Moves(SavedGame.Parse(File.ReadAllText(SavePath)).Record));
    }

    /// <summary>
    /// Gives four moves against the computer or three between two players. Each wait lets the reply
    /// arrive; without it the player's second move would fall in the computer's turn.
    /// </summary>
    private static void StartAndPlay(GameFixture f, bool computer)
    {
        if (computer)
        {
            f.StartComputerGame(3);
            f.Move(7, 1, 7, 4);
            f.Wait(1.5f);
            f.Move(9, 1, 7, 2);
            f.Wait(1.5f);
        }
        else
        {
            f.StartTwoPlayerGame();
            f.Move(7, 1, 7, 4);
            f.Move(0, 1, 2, 2);
            f.Move(9, 1, 7, 2);
        }
    }

    private static string[] Moves(GameRecord record) => [.. record.Moves.Select(Iccs.Format)];
}
