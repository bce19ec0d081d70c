/*
 * Plays moves through the fixture, takes them back, and checks that board, scene, history, side to
 * move and game-over state all return together. Most tests call ResetChess on the game directly,
 * without the undo button and its ad; the last one uses Replay to go back to the start at once.
 * Positions are compared with copies or with the starting position, so a piece left behind or a
 * capture not restored shows up.
 */
using Xiangqi.Game.Scripts;

namespace Xiangqi.Tests.Game;

public sealed class UndoTests
{
    [Fact]
    public void Two_player_undo_takes_back_one_move_at_a_time_with_captures_and_announces_the_side_to_move()
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame();
        var moves = ClickFlowTests.QuickVictory.Take(7).ToArray();
        // positions[n] is the board after n moves, with the start at 0, so seven moves give eight
        // entries. Each is cloned so that later moves cannot change it.
        var positions = new List<int[,]> { (int[,])f.Board.Clone() };
        foreach (var (a, b, c, d) in moves)
        {
            f.Move(a, b, c, d);
            positions.Add((int[,])f.Board.Clone());
        }

        // Single also asserts that the seven moves made exactly one capture. The pool can hold
        // other objects, so only those with a piece's component count.
        var captured = f.Host.CurrentScene.FindRootObject("EatChessPool")!.Transform.Children
            .Select(c => c.SceneObject).Single(o => o.GetComponent<ChessOrGrid>() is { isGrid: false });
        // Here n is both the index of the move being taken back and the number left afterwards. At
        // n = 6 the seventh move, red's, is undone, so red is to move again and the board must
        // equal positions[6].
        for (var n = moves.Length - 1; n >= 0; n--)
        {
            var blackMovedLast = n % 2 == 1;
            f.Game.chessReseting.ResetChess();
            Assert.Equal(positions[n], f.Board);
            Assert.Equal(n, f.Game.chessReseting.resetCount);
            Assert.Equal(!blackMovedLast, f.Game.chessMove);
            Assert.Equal(blackMovedLast ? "黑方走" : "红方走", f.Ui.tipUIText!.Text);
            // The history holds exactly the moves not taken back, in order.
            Assert.Equal(moves.Take(n), f.Game.chessReseting.chessSteps.Select(e => (e.from.x, e.from.y, e.to.x, e.to.y)));
            f.AssertBoardAgreesWithScene();
        }

        // The captured piece itself must return to its cell, not a new object in its likeness.
        Assert.Same(f.Game.boardGrid[3, 4].Transform, captured.Transform.Parent);
        // With no moves left, one more undo must change nothing.
        f.Game.chessReseting.ResetChess();
        Assert.Equal(GameManager.StartingPosition, f.Board);
    }

    [Fact]
    public void After_an_undo_the_selection_is_gone_and_a_reused_entry_records_no_stale_capture()
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame();
        // The cannon takes the black horse on (0, 1), so the first history entry holds a capture.
        // Black then selects a chariot, which gives the undo a selection to clear.
        f.Move(7, 1, 0, 1);
        f.ClickCell(0, 0);
        f.Game.chessReseting.ResetChess();
        Assert.Null(f.Game.lastChessOrGrid);
        Assert.Same(f.Game.eatChessPool!.Transform, f.Game.clickChessUIGo!.Transform.Parent);

        f.ClickCell(4, 4);
        Assert.Same(f.Game.boardGrid[4, 4].GetComponent<ChessOrGrid>(), f.Game.lastChessOrGrid);
        f.Move(7, 1, 7, 4);
        // Index 0 held the capture before the undo. The quiet move now recorded there must show no
        // second piece and an id of 0, or a later undo would bring back a horse that was never
        // taken.
        var entry = f.Game.chessReseting.chessSteps[0];
        Assert.Null(entry.chessTwo);
        Assert.Equal(0, entry.chessTwoID);
        Assert.Equal(11, entry.chessOneID);
    }

    [Fact]
    public void Taking_back_the_capture_of_a_general_reopens_a_two_player_game()
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame();
        foreach (var (a, b, c, d) in ClickFlowTests.QuickVictory)
        {
            f.Move(a, b, c, d);
        }

        Assert.True(f.Game.gameOver);
        f.Wait(1f);
        f.Press("BtnClose");
        f.Game.chessReseting.ResetChess();
        Assert.False(f.Game.gameOver);
        Assert.True(f.Game.chessMove);
        // After the undo it is red's turn again, and repeating the move onto the general's cell
        // must end the game a second time.
        f.Move(7, 4, 0, 4);
        Assert.True(f.Game.gameOver);
    }

    [Fact]
    public void Against_the_computer_an_undo_after_red_took_the_general_takes_back_that_move_alone()
    {
        using var f = new GameFixture(s => s.SetInt("score", 1));
        f.StartComputerGame(1);
        // Red's chariot on (5, 4) has an open file to the black general on (0, 4). Black's soldier
        // on (3, 0) gives the computer something besides the general to move later.
        var position = Xiangqi.Tests.Game.MoveRules.Boards.Of("k04 K93 R54 p30");
        f.Game.StartFromPosition(position, redToMove: true);
        f.Move(5, 4, 0, 4);
        Assert.True(f.Game.gameOver);
        // The game ended on red's move, so no reply follows and the record holds one move. The
        // undo must take back just that one.
        Assert.False(f.Game.IsComputerReplyPending);
        f.Wait(1f);
        f.Press("BtnClose");

        f.Game.chessReseting.ResetChess();
        Assert.Equal(position, f.Board);
        Assert.Empty(f.Game.Record.Moves);
        Assert.False(f.Game.gameOver);
        Assert.Equal("红方走", f.Ui.tipUIText!.Text);
        f.AssertBoardIsTheRecords();

        // Red plays on, and the computer answers.
        f.Move(5, 4, 5, 0);
        f.Wait(1.5f);
        Assert.Equal(2, f.Game.Record.Moves.Count);
        f.AssertBoardIsTheRecords();
    }

    [Fact]
    public void The_history_grows_past_four_hundred_moves()
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame();
        // The chariots shuffle back and forth along their files: 450 moves, then all of them taken back.
        for (var i = 0; i < 450; i++)
        {
            // The pattern repeats every four moves: red 9 to 8, black 0 to 1, red 8 to 9, black 1
            // to 0. As 450 is 112 rounds and two moves, both chariots end away from home, so
            // Replay has a changed board to restore. The fixture's default classic rules matter
            // here, since the standard ones would call a draw by repetition.
            var (home, away) = i % 2 == 0 ? (9, 8) : (0, 1);
            var outward = (i / 2) % 2 == 0;
            f.Move(outward ? home : away, 0, outward ? away : home, 0);
        }

        Assert.Equal(450, f.Game.chessReseting.resetCount);
        f.Game.Replay();
        Assert.Equal(GameManager.StartingPosition, f.Board);
        f.AssertBoardAgreesWithScene();
    }
}
