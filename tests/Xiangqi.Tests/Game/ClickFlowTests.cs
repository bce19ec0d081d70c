/*
 * Plays the game by clicks and checks what they do to the board array, the scene, the tips and the
 * log. GameFixture supplies the running game: ClickCell clicks one square, Move plays from one
 * square to another and Press works a button. Between clicks the state lies in lastChessOrGrid,
 * the piece or cell remembered, and chessMove, which is true while red is to move. A completed
 * move changes the array, passes the turn and raises resetCount by one, and
 * AssertBoardAgreesWithScene then checks that array and scene still match.
 */
using Xiangqi.Engine;
using Xiangqi.Engine.UI;
using Xiangqi.Game.Scripts;
using Xiangqi.Game.Scripts.UI;

namespace Xiangqi.Tests.Game;

public sealed class ClickFlowTests
{
    /// <summary>
    /// What lastChessOrGrid holds before the click: nothing, a red or black piece, or an empty
    /// cell. The cases are not a mirror image for the two sides: after a cell, a black piece
    /// clicked on red's turn is remembered, but a red piece clicked on black's turn is ignored.
    /// </summary>
    public enum Remembered
    {
        None,
        RedIcon,
        BlackIcon,
        Cell,
    }

    /// <summary>
    /// The click state machine: what was clicked, who is to move and what is remembered decide the action.
    /// Squares of the starting position: red cannon (7, 1) may capture the black horse (0, 1), the black
    /// cannon (2, 1) may capture the red horse (9, 1), (5, 1) is an empty cell either cannon may reach.
    /// </summary>
    [Theory]
    [InlineData("red", true, Remembered.None, "select")]
    [InlineData("red", true, Remembered.BlackIcon, "select")]
    [InlineData("red", false, Remembered.None, "nothing")]
    [InlineData("red", false, Remembered.RedIcon, "remember")]
    [InlineData("red", false, Remembered.BlackIcon, "capture")]
    [InlineData("red", false, Remembered.Cell, "nothing")]
    [InlineData("black", false, Remembered.RedIcon, "select")]
    [InlineData("black", true, Remembered.None, "nothing")]
    [InlineData("black", true, Remembered.BlackIcon, "remember")]
    [InlineData("black", true, Remembered.Cell, "remember")]
    [InlineData("black", true, Remembered.RedIcon, "capture")]
    [InlineData("empty", true, Remembered.None, "remember")]
    [InlineData("empty", false, Remembered.Cell, "nothing")]
    [InlineData("empty", false, Remembered.RedIcon, "forget")]
    [InlineData("empty", false, Remembered.BlackIcon, "move")]
    [InlineData("empty", true, Remembered.BlackIcon, "forget")]
    [InlineData("empty", true, Remembered.RedIcon, "move")]
    public void A_click_acts_by_what_was_clicked_who_moves_and_what_is_remembered(string clicked, bool redToMove, Remembered remembered, string action)
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame();
        var redCannon = f.PieceOn(7, 1)!.GetComponent<ChessOrGrid>()!;
        var blackCannon = f.PieceOn(2, 1)!.GetComponent<ChessOrGrid>()!;
        // Both captures are legal cannon jumps in the starting position: the red cannon reaches
        // (0, 1) over the black cannon on (2, 1), and the black cannon reaches (9, 1) over the red
        // one on (7, 1).
        var (target, targetSquare) = clicked switch
        {
            "red" => (f.PieceOn(9, 1)!, (9, 1)),
            "black" => (f.PieceOn(0, 1)!, (0, 1)),
            _ => (f.Game.boardGrid[5, 1], (5, 1)),
        };
        var last = remembered switch
        {
            Remembered.RedIcon => redCannon,
            Remembered.BlackIcon => blackCannon,
            Remembered.Cell => f.Game.boardGrid[4, 4].GetComponent<ChessOrGrid>(),
            _ => null,
        };
        // Give the cannons their squares, as a click on them would.
        foreach (var c in new[] { redCannon, blackCannon })
        {
            var cell = c.Transform.Parent!.SceneObject.GetComponent<ChessOrGrid>()!;
            (c.xIndex, c.yIndex) = (cell.xIndex, cell.yIndex);
        }

        // The record gives the side to move.
        f.Game.StartFromPosition(GameManager.StartingPosition, redToMove);
        // Set after the position is started, so that the click meets exactly this remembered piece
        // or cell.
        f.Game.lastChessOrGrid = last;
        // A copy is needed because the comparisons below must see the values from before the
        // click, whatever the game does to its own array.
        var boardBefore = (int[,])f.Board.Clone();
        var clickedGrid = target.GetComponent<ChessOrGrid>()!;

        clickedGrid.ClickCheck();

        // Cast flattens the two-dimensional arrays row by row, so that SequenceEqual can compare
        // their values and not the references.
        var moved = !boardBefore.Cast<int>().SequenceEqual(f.Board.Cast<int>());
        switch (action)
        {
            case "select":
                Assert.Same(clickedGrid, f.Game.lastChessOrGrid);
                // The selection marker hanging under the clicked piece is what tells "select" from
                // "remember"; in both cases lastChessOrGrid becomes the clicked item.
                Assert.Same(target.Transform, f.Game.clickChessUIGo!.Transform.Parent);
                Assert.False(moved);
                break;
            case "remember":
                Assert.Same(clickedGrid, f.Game.lastChessOrGrid);
                Assert.NotSame(target.Transform, f.Game.clickChessUIGo!.Transform.Parent);
                Assert.False(moved);
                break;
            case "nothing":
                Assert.Same(last, f.Game.lastChessOrGrid);
                Assert.False(moved);
                break;
            case "forget":
                Assert.Null(f.Game.lastChessOrGrid);
                Assert.False(moved);
                break;
            case "move":
            case "capture":
                Assert.True(moved);
                // For the red cannon taking the black horse, code 11 must move from (7, 1) to (0,
                // 1) and leave 0 behind.
                Assert.Equal(boardBefore[last!.xIndex, last.yIndex], f.Board[targetSquare.Item1, targetSquare.Item2]);
                Assert.Equal(0, f.Board[last.xIndex, last.yIndex]);
                Assert.Equal(!redToMove, f.Game.chessMove);
                Assert.Equal(1, f.Game.chessReseting.resetCount);
                f.AssertBoardAgreesWithScene();
                break;
        }
    }

    [Fact]
    public void Selecting_a_piece_shows_its_targets_and_a_capture_parks_the_captured_piece_in_the_pool()
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame();
        Assert.Equal("红方走", f.Ui.tipUIText!.Text);

        f.ClickCell(7, 1);
        // The red cannon on (7, 1): row 7 to the right (5 cells), to the left (1), down the file (2), up to (3, 1), capture on (0, 1).
        Assert.Equal((40 - 11, 11), f.Game.MoveMarkerCounts);
        // The eleven pooled markers stand on the empty cells: (7, 2) to (7, 6), (7, 0), (8, 1),
        // and (6, 1) up to (3, 1). The capture on (0, 1) has a marker of its own and takes none
        // from the pool.
        Assert.Same(f.Game.boardGrid[0, 1].Transform, f.Game.canEatPosUIGo!.Transform.Parent);
        Assert.Same(f.PieceOn(7, 1)!.Transform, f.Game.clickChessUIGo!.Transform.Parent);

        // Fetched before the capture, because afterwards the cannon stands on (0, 1) and the horse
        // can no longer be found by its square.
        var horse = f.PieceOn(0, 1)!;
        var origin = f.Game.boardGrid[7, 1].Transform.Position;
        f.ClickCell(0, 1);

        Assert.Equal(11, f.Board[0, 1]);
        Assert.Equal(0, f.Board[7, 1]);
        Assert.Same(f.Game.eatChessPool!.Transform, horse.Transform.Parent);
        Assert.Equal((40, 0), f.Game.MoveMarkerCounts);
        Assert.False(f.Game.chessMove);
        Assert.Equal("黑色走", f.Ui.tipUIText!.Text);
        Assert.Null(f.Game.lastChessOrGrid);
        // The last-position marker shows where the moving piece came from, not where it went.
        Assert.True(System.Numerics.Vector3.Distance(origin, f.Game.lastPosUIGo!.Transform.Position) < 1e-3f);
        Assert.Equal(1, f.CountSounds("attack"));
        Assert.Contains("被吃掉了", f.Log.Lines);
        f.AssertBoardAgreesWithScene();
    }

    [Fact]
    public void Clicks_and_captures_print_nothing_to_the_terminal_and_their_lines_go_to_the_log_file_at_the_debug_level()
    {
        using var console = new StringWriter();
        using var f = new GameFixture(console: console);
        f.Wait(0.5f);
        // Start-up may print something of its own, so its output is kept here and the test
        // requires that play adds nothing to it.
        var printed = console.ToString();
        f.StartTwoPlayerGame();
        f.Move(7, 1, 0, 1);
        f.Move(0, 7, 2, 6);
        f.Move(9, 7, 7, 6);
        f.Wait(1f);

        Assert.Equal(printed, console.ToString());
        var logged = File.ReadAllLines(f.LogFile);
        // Only the end of the line is compared, since the log puts other text before the level.
        Assert.Contains(logged, l => l.EndsWith("debug: 点击播放英雄动画", StringComparison.Ordinal));
        Assert.Contains(logged, l => l.EndsWith("debug: 被吃掉了", StringComparison.Ordinal));
        Assert.DoesNotContain(logged, l => l.Contains("isblue", StringComparison.Ordinal));
    }

    [Fact]
    public void The_board_is_given_as_FEN_with_the_side_to_move_and_the_half_move_clock()
    {
        using var f = new GameFixture();
        // Before the first game there is no board, and the result is null instead of an empty
        // position.
        Assert.Null(f.Game.PositionAsFen());
        f.StartTwoPlayerGame();
        Assert.Equal(Xiangqi.Core.Boards.Fen.Start, f.Game.PositionAsFen());

        f.Move(7, 1, 7, 4);
        // Rows are written from row 0 down with black in small letters. Row 7 becomes 4C2C1: four
        // empty cells, the moved cannon, two empty, the other cannon, one empty. The clock counts
        // both sides' quiet moves, while the last number rises only after black's move, so the
        // next position ends in 2 2.
        Assert.Equal("rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/4C2C1/9/RNBAKABNR b - - 1 1", f.Game.PositionAsFen());
        f.Move(0, 1, 2, 2);
        Assert.Equal("r1bakabnr/9/1cn4c1/p1p1p1p1p/9/9/P1P1P1P1P/4C2C1/9/RNBAKABNR w - - 2 2", f.Game.PositionAsFen());

        // Stepping back through the moves, the position given is the one the board shows.
        f.Press("BtnStepBack");
        Assert.True(f.Game.IsReviewing);
        Assert.Equal("rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/4C2C1/9/RNBAKABNR b - - 1 1", f.Game.PositionAsFen());
        f.Press("BtnStepBack");
        Assert.Equal(Xiangqi.Core.Boards.Fen.Start, f.Game.PositionAsFen());
        f.Press("BtnShowLatest");
        Assert.Equal("r1bakabnr/9/1cn4c1/p1p1p1p1p/9/9/P1P1P1P1P/4C2C1/9/RNBAKABNR w - - 2 2", f.Game.PositionAsFen());
    }

    [Fact]
    public void An_illegal_target_only_clears_the_target_markers_and_keeps_the_selection()
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame();
        f.ClickCell(9, 1);
        var horse = f.PieceOn(9, 1)!.GetComponent<ChessOrGrid>();
        // (8, 3) has the right shape for a horse's move from (9, 1), one row and two columns away,
        // but the elephant on (9, 2) blocks the leg.
        f.ClickCell(8, 3);

        Assert.Same(horse, f.Game.lastChessOrGrid);
        Assert.Equal((40, 0), f.Game.MoveMarkerCounts);
        Assert.Equal(10, f.Board[9, 1]);
        Assert.True(f.Game.chessMove);
    }

    [Fact]
    public void With_the_game_over_a_click_changes_nothing_not_even_the_markers()
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame();
        f.ClickCell(7, 1);
        f.Game.StopPlay();
        // Taken while the cannon's markers are still out, so the test would notice if a later
        // click cleared them or showed new ones.
        var markers = f.Game.MoveMarkerCounts;
        // The first click is on a cell the selected cannon could reach and the second on another
        // red piece, so neither a move nor a new selection may happen.
        f.ClickCell(7, 4);
        f.ClickCell(6, 0);
        Assert.Equal(markers, f.Game.MoveMarkerCounts);
        Assert.Equal(11, f.Board[7, 1]);
    }

    /// <summary>A short game: the central cannon takes the black general once red's soldier is its only screen.</summary>
    public static readonly (int, int, int, int)[] QuickVictory =
    [
        (7, 1, 7, 4), (3, 0, 4, 0),
        (6, 4, 5, 4), (4, 0, 5, 0),
        (5, 4, 4, 4), (5, 0, 5, 1),
        (4, 4, 3, 4), (5, 1, 5, 0),
        (7, 4, 0, 4),
    ];

    [Fact]
    public void A_game_played_by_clicks_signals_check_and_ends_with_the_victory_screen()
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame();
        var tips = new List<string>();
        for (var i = 0; i < QuickVictory.Length; i++)
        {
            var (a, b, c, d) = QuickVictory[i];
            var checksBefore = f.CountSounds("clip8");
            f.Move(a, b, c, d);
            Assert.Equal(i + 1, f.Game.chessReseting.resetCount);
            // The wording depends on the move: after a capture by red the tip reads 黑色走, after a
            // quiet move 黑方走. That is why the seventh entry differs from the other tips for black.
            tips.Add(f.Ui.tipUIText!.Text);
            // With the seventh move red's soldier takes the black one on (3, 4) and becomes the
            // only piece between the cannon on (7, 4) and the general on (0, 4), so exactly one
            // more check cue is due.
            if (i == 6)
            {
                Assert.Equal(checksBefore + 1, f.CountSounds("clip8"));
            }

            f.AssertBoardAgreesWithScene();
        }

        // The last move takes the general: the plate tells the result instead of a side to move.
        Assert.Equal(["黑方走", "红方走", "黑方走", "红方走", "黑方走", "红方走", "黑色走", "红方走", "红方胜"], tips);
        Assert.True(f.Game.gameOver);
        var screen = f.Ui.WinnerScreen!;
        Assert.True(screen.ActiveSelf);
        Assert.Equal("胜", screen.Transform.Find("tip/str")!.SceneObject.GetComponent<UIText>()!.Text);
        Assert.Equal(1, f.CountSounds("clip7"));
        Assert.False(f.Host.CurrentScene.Find("bg")!.GetComponent<AudioPlayer>()!.IsPlaying);
        // The buttons appear only after the victory screen has run for a while, hence the check
        // before the wait and the opposite one after it.
        Assert.All(f.Ui.EndButtons, b => Assert.False(b.ActiveSelf));

        f.Wait(1f);
        Assert.All(f.Ui.EndButtons, b => Assert.True(b.ActiveSelf));
        Assert.False(f.Ui.IsWinner);

        f.Press("BtnClose");
        Assert.False(screen.ActiveSelf);
        var board = (int[,])f.Board.Clone();
        // Closing the victory screen does not reopen the game: a chariot move that would otherwise
        // be legal must leave the board as it was.
        f.Move(9, 0, 8, 0);
        Assert.Equal(board, f.Board);
    }

    [Fact]
    public void Returning_to_the_menu_takes_every_move_back_and_the_next_game_starts_from_the_start()
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame();
        // The seventh move is a capture, so going back to the menu must also return a taken piece
        // from the pool to its square.
        foreach (var (a, b, c, d) in QuickVictory.Take(7))
        {
            f.Move(a, b, c, d);
        }

        f.Press("BtnReturn");
        Assert.False(f.Ui.panels[UIManager.GamePanel].ActiveSelf);
        Assert.True(f.Ui.panels[UIManager.StartMenu].ActiveInHierarchy);
        Assert.Equal(GameManager.StartingPosition, f.Board);
        Assert.Equal(0, f.Game.chessReseting.resetCount);
        f.AssertBoardAgreesWithScene();

        // With no game running, the soldier on (6, 0) must not answer to clicks; the same step is
        // accepted once a new game has started.
        f.ClickCell(6, 0);
        f.ClickCell(5, 0);
        Assert.Equal(14, f.Board[6, 0]);

        f.StartTwoPlayerGame();
        Assert.True(f.Game.chessMove);
        f.Move(6, 0, 5, 0);
        Assert.Equal(14, f.Board[5, 0]);
    }
}
