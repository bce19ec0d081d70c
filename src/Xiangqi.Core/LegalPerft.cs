using Xiangqi.Core.Boards;
using Xiangqi.Core.RuleSets;
using static Xiangqi.Core.Boards.BoardGeometry;

namespace Xiangqi.Core;

/// <summary>
/// Perft under rules that forbid leaving one's general attacked: the legal moves of the search's board
/// (its generator, then make, attack test and unmake for each move), counted to the depth asked. A
/// position the search's board does not take goes through the rule set's own list of moves on a copy.
/// </summary>
internal static class LegalPerft
{
    public static long Count(RuleSet rules, int[,] position, bool redToMove, int depth)
    {
        if (depth == 0)
        {
            return 1;
        }

        if (LoadedBoard(position) is not { } board)
        {
            return CountOnCopy(rules, (int[,])position.Clone(), redToMove, depth);
        }

        var lists = Lists(depth);
        return CountBelow(board, redToMove, depth, lists);
    }

    public static IReadOnlyList<(Move Move, long Leaves)> Divide(RuleSet rules, int[,] position, bool redToMove, int depth)
    {
        if (depth == 0)
        {
            return [];
        }

        var copy = (int[,])position.Clone();
        var divided = new List<(Move, long)>();
        foreach (var move in rules.LegalMoves(copy, redToMove))
        {
            move.PlayOn(copy);
            divided.Add((move, Count(rules, copy, !redToMove, depth - 1)));
            move.TakeBackOn(copy);
        }

        return divided;
    }

    private static long CountBelow(SearchBoard board, bool red, int depth, int[][] lists)
    {
        var moves = lists[depth];
        var count = GeneralSafety.GenerateLegal(board, red, moves);
        if (depth == 1)
        {
            return count;
        }

        long leaves = 0;
        for (var i = 0; i < count; i++)
        {
            var (from, to) = (MoveGenerator.From(moves[i]), MoveGenerator.To(moves[i]));
            var captured = board.Make(from, to);
            leaves += CountBelow(board, !red, depth - 1, lists);
            board.Unmake(from, to, captured);
        }

        return leaves;
    }

    private static long CountOnCopy(RuleSet rules, int[,] board, bool red, int depth)
    {
        var moves = rules.LegalMoves(board, red);
        if (depth == 1)
        {
            return moves.Count;
        }

        long leaves = 0;
        foreach (var move in moves)
        {
            move.PlayOn(board);
            leaves += CountOnCopy(rules, board, !red, depth - 1);
            move.TakeBackOn(board);
        }

        return leaves;
    }

    /// <summary>The search's board loaded with the position, when it takes it: both generals and at most 16 pieces a side.</summary>
    private static SearchBoard? LoadedBoard(int[,] position)
    {
        if (!SearchBoard.Accepts(position))
        {
            return null;
        }

        var board = new SearchBoard();
        board.Load(position);
        return board.blackGeneral >= 0 && board.redGeneral >= 0 ? board : null;
    }

    private static int[][] Lists(int depth)
    {
        var lists = new int[depth + 1][];
        for (var i = 0; i <= depth; i++)
        {
            lists[i] = new int[MoveGenerator.MaxMoves];
        }

        return lists;
    }
}
