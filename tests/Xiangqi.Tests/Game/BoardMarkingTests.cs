using System.Numerics;
using Xiangqi.Engine;
using Xiangqi.Game.Scripts;

namespace Xiangqi.Tests.Game;

/// <summary>Clicks on targets that figures cover on screen, and the rings of the last move.</summary>
public sealed class BoardMarkingTests
{
    [Theory]
    [InlineData(0, 1, 2, 2)] // black's horse out: the soldier on (3, 2) stands in front of its target
    [InlineData(2, 1, 1, 1)] // black's cannon back one row: its own figure covers the target
    public void A_click_on_a_marked_target_moves_there_even_where_a_figure_in_front_covers_it(int fromRow, int fromColumn, int toRow, int toColumn)
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame();
        f.Move(6, 8, 5, 8);
        LookFromLow(f);
        var (point, coveringPiece) = PointCoveredByAFigure(f, toRow, toColumn)
            ?? throw new InvalidOperationException($"no figure covers cell ({toRow}, {toColumn}): the fixture would show nothing");
        var moving = f.Board[fromRow, fromColumn];

        f.ClickCell(fromRow, fromColumn);
        f.ClickAt(point);

        Assert.Equal(moving, f.Board[toRow, toColumn]);
        Assert.Equal(0, f.Board[fromRow, fromColumn]);
        Assert.NotSame(coveringPiece.GetComponent<ChessOrGrid>(), f.Game.lastChessOrGrid);
        f.AssertBoardAgreesWithScene();
    }

    [Fact]
    public void A_click_on_a_figure_over_a_cell_that_is_no_target_still_selects_its_piece()
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame();
        f.Move(6, 8, 5, 8);
        LookFromLow(f);
        // The soldier on (3, 4) covers part of (2, 4), which the horse on (0, 1) cannot reach.
        var (point, soldier) = PointCoveredByAFigure(f, 2, 4) ?? throw new InvalidOperationException("no figure covers (2, 4)");
        Assert.Same(f.PieceOn(3, 4), soldier);

        f.ClickCell(0, 1);
        f.ClickAt(point);

        Assert.Same(soldier.GetComponent<ChessOrGrid>(), f.Game.lastChessOrGrid);
        Assert.Same(soldier.Transform, f.Game.clickChessUIGo!.Transform.Parent);
        Assert.Equal(3, f.Board[0, 1]);
    }

    [Fact]
    public void The_rim_of_an_occupied_cell_beside_its_disc_acts_for_the_piece_on_it()
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame();
        f.ClickCell(7, 1);
        // The cell is wider than the disc: a click on the cell itself reaches the horse standing on it.
        f.Game.boardGrid[0, 1].GetComponent<ChessOrGrid>()!.ClickCheck();

        Assert.Equal(11, f.Board[0, 1]);
        f.AssertBoardAgreesWithScene();
    }

    [Fact]
    public void The_rings_follow_the_computers_capture_and_undo_puts_them_on_the_move_now_last()
    {
        using var f = new GameFixture(s => s.SetInt("score", 1));
        f.StartComputerGame(1);
        // The cannon takes the horse; at level 1 the computer takes something back.
        f.Move(7, 1, 0, 1);
        f.Wait(1.5f);
        Assert.Equal(2, f.Game.chessReseting.resetCount);
        var reply = f.Game.chessReseting.chessSteps[1];
        Assert.NotEqual(0, reply.chessTwoID);

        AssertLastMoveMarked(f, reply.from, reply.to);
        AssertNoSelectionRing(f);

        f.Game.chessReseting.ResetChess();
        AssertNothingMarked(f);
    }

    [Fact]
    public void With_two_players_each_undo_marks_the_move_before_and_none_is_left_after_the_last()
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame();
        f.Move(7, 1, 7, 4);
        f.Move(0, 1, 2, 2);
        f.Move(7, 4, 3, 4); // the cannon takes the middle soldier
        AssertLastMoveMarked(f, Cell(7, 4), Cell(3, 4));

        f.Game.chessReseting.ResetChess();
        AssertLastMoveMarked(f, Cell(0, 1), Cell(2, 2));
        f.Game.chessReseting.ResetChess();
        AssertLastMoveMarked(f, Cell(7, 1), Cell(7, 4));
        f.Game.chessReseting.ResetChess();
        AssertNothingMarked(f);
    }

    [Theory]
    [InlineData("BtnReturn")]
    [InlineData("Replay")]
    public void Taking_the_game_back_or_leaving_it_leaves_no_ring_for_the_next_game(string how)
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame();
        f.Move(7, 1, 7, 4);
        f.ClickCell(0, 1);
        if (how == "Replay")
        {
            f.Game.Replay();
        }
        else
        {
            f.Press(how);
            f.StartTwoPlayerGame();
        }

        AssertNothingMarked(f);
        AssertNoSelectionRing(f);
    }

    [Fact]
    public void The_selection_ring_lies_under_the_selected_piece_only_while_it_is_selected()
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame();
        f.ClickCell(9, 1);
        AssertNear(f.Game.boardGrid[9, 1].Transform.Position, f.Game.RedselecTargetVfx!.Transform.Position);
        f.ClickCell(7, 2);
        AssertNoSelectionRing(f);
        AssertLastMoveMarked(f, Cell(9, 1), Cell(7, 2));
    }

    private static ChessReseting.ChessSteps Cell(int row, int column) => new() { x = row, y = column };

    private static void AssertLastMoveMarked(GameFixture f, ChessReseting.ChessSteps from, ChessReseting.ChessSteps to)
    {
        AssertNear(f.Game.boardGrid[from.x, from.y].Transform.Position, f.Game.lastPosUIGo!.Transform.Position);
        AssertNear(f.Game.boardGrid[to.x, to.y].Transform.Position, f.Game.BlueselecTargetVfx!.Transform.Position);
    }

    private static void AssertNothingMarked(GameFixture f)
    {
        Assert.Equal(GameManager.HiddenMarkerPosition, f.Game.lastPosUIGo!.Transform.LocalPosition);
        AssertNear(f.Game.eatChessPool!.Transform.Position, f.Game.BlueselecTargetVfx!.Transform.Position);
    }

    private static void AssertNoSelectionRing(GameFixture f) =>
        AssertNear(f.Game.eatChessPool!.Transform.Position, f.Game.RedselecTargetVfx!.Transform.Position);

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-2f, $"expected {expected}, was {actual}");

    /// <summary>
    /// The camera as the orbit leaves it at its steepest tilt, zoomed in: from there the figures stand
    /// up over the cells behind them.
    /// </summary>
    private static void LookFromLow(GameFixture f)
    {
        f.Wait(4f);
        var camera = f.Host.MainCamera!.Transform;
        camera.Position = new Vector3(799, 1103, -862);
        camera.LookAt(Xiangqi.Game.Scenes.GameScene.BoardCentre);
        f.Host.Step(GameFixture.FrameTime);
    }

    /// <summary>
    /// A screen point inside cell (row, column), on its near half, where the pointer with nothing selected
    /// reaches the figure of a piece standing on another cell; with that piece.
    /// </summary>
    private static (Vector2 Point, SceneObject Piece)? PointCoveredByAFigure(GameFixture f, int row, int column)
    {
        var cell = f.Game.boardGrid[row, column];
        var camera = f.Host.MainCamera!;
        // Toward the viewer is −z in the world; the cell reaches 33 units from its centre.
        for (var d = 30f; d >= 0f; d -= 2f)
        {
            var world = cell.Transform.Position - new Vector3(0, 0, d);
            if (camera.WorldToScreenPoint(world, f.Host.Screen.Size) is not { } point)
            {
                continue;
            }

            var control = f.Host.Ui.ControlAt(point)?.SceneObject;
            if (control?.GetComponent<ChessOrGrid>() is { isGrid: false } && control.Transform.Parent != cell.Transform)
            {
                return (point, control);
            }
        }

        return null;
    }
}
