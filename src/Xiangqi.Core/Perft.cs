using Xiangqi.Core.Boards;
using Xiangqi.Core.RuleSets;

namespace Xiangqi.Core;

/// <summary>
/// Counts the leaves of the move tree of a rule set, both sides in turn. Under the game's own rules
/// the tree is the one <see cref="MoveGeneration.Generate"/> spans, and a position whose general has
/// been captured ends the game and counts as one leaf, whatever depth remains. Under rules that forbid
/// leaving one's general attacked (<see cref="RuleSet.AllowsLeavingGeneralAttacked"/> false) only
/// legal moves are counted, and a position without one (mate or stalemate) has no leaves below it;
/// the count runs on the search's board with make, unmake and an attack test.
/// Works on its own copy of the position.
/// </summary>
public sealed class Perft
{
    private const int BlackGeneral = Pieces.BlackGeneral;
    private const int RedGeneral = Pieces.RedGeneral;

    private readonly MoveGeneration moving;
    private readonly RuleSet rules;

    /// <summary>A perft of the game's own rules over <paramref name="moving"/>'s generation.</summary>
    public Perft(MoveGeneration? moving = null)
    {
        this.moving = moving ?? new MoveGeneration();
        rules = RuleSet.Classic;
    }

    /// <summary>A perft of <paramref name="rules"/>.</summary>
    public Perft(RuleSet rules)
        : this()
    {
        this.rules = rules;
    }

    /// <summary>The leaves under each root move, in generation order; none when the root is a leaf.</summary>
    public IReadOnlyList<(Move Move, long Leaves)> Divide(int[,] position, bool redToMove, int depth)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(depth);
        if (!rules.AllowsLeavingGeneralAttacked)
        {
            return LegalPerft.Divide(rules, position, redToMove, depth);
        }

        var board = (int[,])position.Clone();
        if (depth == 0 || IsGameOver(board))
        {
            return [];
        }

        var count = moving.Generate(board, depth, redToMove);
        var divided = new (Move, long)[count];
        for (var i = 0; i < count; i++)
        {
            var move = moving.Moves[depth, i];
            divided[i] = (move, LeavesAfter(board, move, redToMove, depth - 1));
        }

        return divided;
    }

    /// <summary>The number of leaves <paramref name="depth"/> plies below the position.</summary>
    public long Count(int[,] position, bool redToMove, int depth)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(depth);
        if (!rules.AllowsLeavingGeneralAttacked)
        {
            return LegalPerft.Count(rules, position, redToMove, depth);
        }

        var board = (int[,])position.Clone();
        return depth == 0 || IsGameOver(board) ? 1 : CountBelow(board, redToMove, depth);
    }

    /// <summary>Leaves of a live position (both generals on the board) with depth ≥ 1 left.</summary>
    private long CountBelow(int[,] board, bool redToMove, int depth)
    {
        var count = moving.Generate(board, depth, redToMove);
        if (depth == 1)
        {
            // Every child is a leaf, a captured general included.
            return count;
        }

        long leaves = 0;
        for (var i = 0; i < count; i++)
        {
            leaves += LeavesAfter(board, moving.Moves[depth, i], redToMove, depth - 1);
        }

        return leaves;
    }

    private long LeavesAfter(int[,] board, Move move, bool redToMove, int depthLeft)
    {
        var (fromX, fromY, toX, toY) = (move.FromX, move.FromY, move.ToX, move.ToY);
        var captured = board[toX, toY];
        if (depthLeft == 0 || captured is BlackGeneral or RedGeneral)
        {
            return 1;
        }

        board[toX, toY] = board[fromX, fromY];
        board[fromX, fromY] = 0;
        var leaves = CountBelow(board, !redToMove, depthLeft);
        board[fromX, fromY] = board[toX, toY];
        board[toX, toY] = captured;
        return leaves;
    }

    private static bool IsGameOver(int[,] board)
    {
        bool hasBlack = false, hasRed = false;
        foreach (var code in board)
        {
            hasBlack |= code == BlackGeneral;
            hasRed |= code == RedGeneral;
        }

        return !(hasBlack && hasRed);
    }
}
