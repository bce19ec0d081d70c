/*
 * Runs the engine's game search on a GameFixture's board and checks that the returned move is tied
 * to the scene by its squares, piece codes, cell objects and icons. Both tests search with black
 * to move and pass the result to AssertCompleted, one for a capture and one for a move to an empty
 * cell.
 */
using Xiangqi.Game.Scripts;

namespace Xiangqi.Tests.Game.Search;

/// <summary>The engine inside a game scene: the game manager's level, and moves completed from its board scene.</summary>
public sealed class GameSearchTests
{
    [Fact]
    public void A_capture_carries_the_cells_the_moving_icon_and_the_captured_icon()
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame();
        f.Game.currentLevel = 1;
        var engine = new SearchEngine();

        var move = engine.SearchAGoodMove(f.Board);

        Assert.NotNull(move);
        AssertCompleted(f, move.Value);
        Assert.Equal((2, 1, 9, 1), (move.Value.from.x, move.Value.from.y, move.Value.to.x, move.Value.to.y));
        Assert.Equal("r_ma", move.Value.chessTwo!.Name);
        // The search only proposes the capture; the game board still holds the starting position.
        Assert.Equal(GameManager.StartingPosition, f.Board);
    }

    [Fact]
    public void A_move_to_an_empty_cell_carries_no_captured_icon()
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame();

        // Red's horses step away, so neither black cannon has a horse to take.
        f.Move(9, 7, 7, 6);
        f.Move(3, 0, 4, 0);
        f.Move(9, 1, 7, 2);
        var engine = new SearchEngine { Level = 1 };

        var move = engine.SearchAGoodMove(f.Board);

        Assert.NotNull(move);
        AssertCompleted(f, move.Value);
        Assert.Equal(0, move.Value.chessTwoID);
        Assert.Null(move.Value.chessTwo);
    }

    /// <summary>
    /// Call this before the move is played, because icons and codes are read from the current
    /// board. For an empty target both sides of the chessTwo check are null.
    /// </summary>
    private static void AssertCompleted(GameFixture f, ChessReseting.Chess move)
    {
        var (from, to) = (move.from, move.to);
        Assert.Same(f.Game.boardGrid[from.x, from.y], move.gridOne);
        Assert.Same(f.Game.boardGrid[to.x, to.y], move.gridTwo);
        Assert.Same(f.PieceOn(from.x, from.y), move.chessOne);
        Assert.Same(f.PieceOn(to.x, to.y), move.chessTwo);
        Assert.Equal(f.Board[from.x, from.y], move.chessOneID);
        Assert.Equal(f.Board[to.x, to.y], move.chessTwoID);
    }
}
