using Xiangqi.Game.Scripts;
using Xiangqi.Tests.Game.MoveRules;

namespace Xiangqi.Tests.Game.Search;

/// <summary>
/// A plain negamax over the same tree as the engine's searches, written apart from them: the same move
/// generator and leaf evaluation, ±19990 once a general has left the board, −20000 for a side without a
/// move, and the first generated move kept among equals. Works on copies of the board.
/// </summary>
internal sealed class ReferenceSearch
{
    private readonly SearchEngine leaves = new();
    private readonly MovingOfChess moving = new(null);

    public (int Value, Step? Move) Search(int[,] board, bool red, int depth)
    {
        if (!HasGeneral(board, red: true))
        {
            return (red ? -19990 : 19990, null);
        }

        if (!HasGeneral(board, red: false))
        {
            return (red ? 19990 : -19990, null);
        }

        if (depth == 0)
        {
            return (leaves.Eveluate(board, red), null);
        }

        var moves = Boards.Generated(board, red, moving);
        if (moves.Count == 0)
        {
            return (-20000, null);
        }

        var best = int.MinValue;
        Step? bestMove = null;
        foreach (var move in moves)
        {
            var value = -Search(Boards.Play(board, move), !red, depth - 1).Value;
            if (value > best)
            {
                (best, bestMove) = (value, move);
            }
        }

        return (best, bestMove);
    }

    /// <summary>A general counts only inside its own palace, where it always stays in play.</summary>
    public static bool HasGeneral(int[,] board, bool red)
    {
        var (firstRow, code) = red ? (7, 8) : (0, 1);
        for (var x = firstRow; x < firstRow + 3; x++)
        {
            for (var y = 3; y <= 5; y++)
            {
                if (board[x, y] == code)
                {
                    return true;
                }
            }
        }

        return false;
    }
}

internal static class SearchBoards
{
    /// <summary>The board seen from the other side: rows reversed and the colours swapped.</summary>
    public static int[,] Mirror(int[,] board)
    {
        var mirrored = new int[10, 9];
        for (var x = 0; x < 10; x++)
        {
            for (var y = 0; y < 9; y++)
            {
                var code = board[x, y];
                mirrored[9 - x, y] = code switch
                {
                    >= 1 and <= 7 => code + 7,
                    >= 8 and <= 14 => code - 7,
                    _ => code,
                };
            }
        }

        return mirrored;
    }

    public static Step? StepOf(ChessReseting.Chess? move) =>
        move is { } m ? new Step(m.from.x, m.from.y, m.to.x, m.to.y) : null;

    /// <summary>Positions from seeded random games, a few plies apart, both sides to move.</summary>
    public static IEnumerable<(int[,] Board, bool Red)> FromPlay(int seed, int every) =>
        Boards.RandomPlay(seed, games: 3, plies: 60).Where((_, i) => i % every == every - 1);
}
