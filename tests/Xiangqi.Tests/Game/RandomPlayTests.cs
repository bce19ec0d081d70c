using Xiangqi.Game.Scripts;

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

            f.AssertBoardIsTheRecords();
        }

        Assert.True(captures > 0, "the random game should capture something");
        f.Game.Replay();
        Assert.Equal(GameManager.StartingPosition, f.Board);
        Assert.Empty(f.Game.Record.Moves);
        f.AssertBoardIsTheRecords();
    }

    /// <summary>
    /// Random games against the computer: red's random clicks, the computer's replies and random undos
    /// of a move and its reply all go through the record, which the board and its icons show after
    /// every step; taking the game back and leaving it leave the start.
    /// </summary>
    [Theory]
    [InlineData(4, "Replay")]
    [InlineData(5, "BtnReturn")]
    public void Against_the_computer_the_board_is_the_record_after_every_move_reply_and_undo(int seed, string end)
    {
        using var f = new GameFixture(s => s.SetInt("score", 1));
        f.StartComputerGame(1);
        var random = new Random(seed);
        var generator = new MovingOfChess(null);
        var replies = 0;
        for (var step = 0; step < 40; step++)
        {
            var over = f.Game.gameOver;
            if (over)
            {
                // A lost or won game is taken back a move and its reply, and play goes on.
                f.Wait(1f);
                f.Press("BtnClose");
            }

            if (over || (f.Game.chessReseting.resetCount >= 2 && random.Next(4) == 0))
            {
                var before = f.Game.Record.Moves.Take(f.Game.Record.Moves.Count - 2).ToList();
                f.Game.chessReseting.ResetChess();
                Assert.Equal(before, f.Game.Record.Moves);
            }
            else
            {
                var count = generator.CreatePossibleMove(f.Board, 1, side: true);
                var move = generator.moveList[1, random.Next(count)];
                f.Move(move.from.x, move.from.y, move.to.x, move.to.y);
                Assert.Equal(move.to.x * 9 + move.to.y, f.Game.Record.Moves[^1].ToX * 9 + f.Game.Record.Moves[^1].ToY);
                f.Wait(1.5f);
                replies += f.Game.Record.Moves.Count % 2 == 0 ? 1 : 0;
            }

            Assert.False(f.Game.IsComputerReplyPending);
            f.AssertBoardIsTheRecords();
        }

        if (f.Game.gameOver)
        {
            f.Wait(1f);
            f.Press("BtnClose");
        }

        Assert.True(replies > 10, "the computer should have replied");
        if (end == "Replay")
        {
            f.Game.Replay();
        }
        else
        {
            f.Press(end);
        }

        Assert.Empty(f.Game.Record.Moves);
        Assert.Equal(GameManager.StartingPosition, f.Board);
        f.AssertBoardIsTheRecords();
    }
}
