using Xiangqi.Game;

namespace Xiangqi.Tests.Game;

public sealed class RandomPlayTests
{
    /// <summary>
    /// Random games played by clicks, with undos thrown in: after every step the board codes agree
    /// with the piece icons on the cells, and taking everything back gives the starting position.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void After_any_moves_captures_and_undos_the_board_agrees_with_the_pieces_on_the_cells(int seed)
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame();
        var random = new Random(seed);
        var generator = new MovingOfChess(null);
        var captures = 0;
        for (var step = 0; step < 60 && !f.Game.gameOver; step++)
        {
            if (f.Game.chessReseting.resetCount > 0 && random.Next(5) == 0)
            {
                f.Game.chessReseting.ResetChess();
            }
            else
            {
                var count = generator.CreatePossibleMove(f.Board, 1, f.Game.chessMove);
                var move = generator.moveList[1, random.Next(count)];
                captures += f.Board[move.to.x, move.to.y] != 0 ? 1 : 0;
                var before = f.Game.chessReseting.resetCount;
                f.Move(move.from.x, move.from.y, move.to.x, move.to.y);
                Assert.Equal(before + 1, f.Game.chessReseting.resetCount);
            }

            f.AssertBoardAgreesWithScene();
        }

        Assert.True(captures > 0, "the random game should capture something");
        f.Game.Replay();
        Assert.Equal(GameManager.StartingPosition, f.Board);
        f.AssertBoardAgreesWithScene();
    }
}
