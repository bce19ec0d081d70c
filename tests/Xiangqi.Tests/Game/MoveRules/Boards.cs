using Xiangqi.Core.Boards;
using Xiangqi.Game.Scripts;

namespace Xiangqi.Tests.Game.MoveRules;

/// <summary>A move as (from row, from column, to row, to column).</summary>
internal readonly record struct Step(int FromX, int FromY, int ToX, int ToY)
{
    public override string ToString() => $"({FromX},{FromY})->({ToX},{ToY})";
}

/// <summary>Boards for the rule tests, and a slow, plainly written generator to check the fast one against.</summary>
internal static class Boards
{
    public static int[,] Start() => (int[,])GameManager.StartingPosition.Clone();

    /// <summary>
    /// A board from pieces written as a FEN letter, the row and the column, e.g. "k04 K94 r54";
    /// "start" gives the starting position.
    /// </summary>
    public static int[,] Of(string pieces)
    {
        if (pieces == "start")
        {
            return Start();
        }

        var board = new int[10, 9];
        foreach (var piece in pieces.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            board[piece[1] - '0', piece[2] - '0'] = Fen.PieceCode(piece[0]);
        }

        return board;
    }

    /// <summary>The moves <see cref="MovingOfChess.CreatePossibleMove"/> lists, in its order.</summary>
    public static List<Step> Generated(int[,] board, bool red, MovingOfChess? moving = null)
    {
        moving ??= new MovingOfChess(null);
        var count = moving.CreatePossibleMove(board, 1, red);
        var moves = new List<Step>(count);
        for (var i = 0; i < count; i++)
        {
            var m = moving.moveList[1, i];
            moves.Add(new Step(m.from.x, m.from.y, m.to.x, m.to.y));
        }

        return moves;
    }

    /// <summary>Every (from, to) pair of the side's pieces that <see cref="Rules.IsValidMove"/> accepts.</summary>
    public static List<Step> BruteForce(int[,] board, bool red)
    {
        var rules = new Rules();
        var moves = new List<Step>();
        for (var fromX = 0; fromX < 10; fromX++)
        {
            for (var fromY = 0; fromY < 9; fromY++)
            {
                if (red ? !rules.IsRed(board[fromX, fromY]) : !rules.IsBlack(board[fromX, fromY]))
                {
                    continue;
                }

                for (var toX = 0; toX < 10; toX++)
                {
                    for (var toY = 0; toY < 9; toY++)
                    {
                        if (rules.IsValidMove(board, fromX, fromY, toX, toY))
                        {
                            moves.Add(new Step(fromX, fromY, toX, toY));
                        }
                    }
                }
            }
        }

        return moves;
    }

    /// <summary>Leaves of the tree the brute-force generator spans; a missing general ends a line.</summary>
    public static long BruteForcePerft(int[,] board, bool red, int depth)
    {
        if (depth == 0 || !HasBothGenerals(board))
        {
            return 1;
        }

        long leaves = 0;
        foreach (var move in BruteForce(board, red))
        {
            var after = Play(board, move);
            leaves += BruteForcePerft(after, !red, depth - 1);
        }

        return leaves;
    }

    public static int[,] Play(int[,] board, Step move)
    {
        var after = (int[,])board.Clone();
        after[move.ToX, move.ToY] = after[move.FromX, move.FromY];
        after[move.FromX, move.FromY] = 0;
        return after;
    }

    public static bool HasBothGenerals(int[,] board) =>
        board.Cast<int>().Contains(1) && board.Cast<int>().Contains(8);

    /// <summary>Positions met in seeded random games from the start, each with the side to move.</summary>
    public static IEnumerable<(int[,] Board, bool Red)> RandomPlay(int seed, int games, int plies)
    {
        var random = new Random(seed);
        var moving = new MovingOfChess(null);
        for (var game = 0; game < games; game++)
        {
            var board = Start();
            var red = true;
            for (var ply = 0; ply < plies && HasBothGenerals(board); ply++)
            {
                yield return ((int[,])board.Clone(), red);
                var moves = Generated(board, red, moving);
                if (moves.Count == 0)
                {
                    break;
                }

                board = Play(board, moves[random.Next(moves.Count)]);
                red = !red;
            }
        }
    }

    /// <summary>
    /// Boards with a general in each palace and then pieces of any code scattered anywhere, which may
    /// cover a general or add more: generals outside palaces, elephants across the river, and so on.
    /// </summary>
    public static IEnumerable<int[,]> RandomScatter(int seed, int boards, int pieces)
    {
        var random = new Random(seed);
        for (var i = 0; i < boards; i++)
        {
            var board = new int[10, 9];
            board[random.Next(0, 3), random.Next(3, 6)] = 1;
            board[random.Next(7, 10), random.Next(3, 6)] = 8;
            for (var p = 0; p < pieces; p++)
            {
                board[random.Next(10), random.Next(9)] = random.Next(1, 15);
            }

            yield return board;
        }
    }
}
