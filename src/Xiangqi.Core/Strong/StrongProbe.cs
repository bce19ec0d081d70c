using Xiangqi.Core.Boards;

namespace Xiangqi.Core.Strong;

/// <summary>
/// The strong evaluation of single positions, outside a search: the static score from red's side under
/// a set of weights, and whether a position is quiet enough for that score to stand for it (the side to
/// move is not in check and has no capture that wins material by the static exchange). The tuning of
/// the weights reads positions through it. One probe may serve several threads at once: each thread
/// loads its positions into a board of its own.
/// </summary>
public sealed class StrongProbe
{
    [ThreadStatic]
    private static SearchBoard? board;

    [ThreadStatic]
    private static int[]? captures;

    private readonly StrongEvaluation evaluation;

    public StrongProbe(StrongWeights weights)
    {
        ArgumentNullException.ThrowIfNull(weights);
        evaluation = new StrongEvaluation(weights);
        Weights = weights;
    }

    public StrongWeights Weights { get; }

    /// <summary>The static evaluation of <paramref name="position"/>, red minus black in centipawns, the side to move's tempo included.</summary>
    public int Evaluate(int[,] position, bool redToMove)
    {
        var loaded = Load(position);
        var (middle, end, phase) = evaluation.Totals(loaded);
        var score = evaluation.Evaluate(loaded, redToMove, middle, end, phase);
        return redToMove ? score : -score;
    }

    /// <summary>Whether the side to move stands out of check and no capture of its wins material by the static exchange.</summary>
    public static bool IsQuiet(int[,] position, bool redToMove)
    {
        var loaded = Load(position);
        if (GeneralSafety.IsInCheck(loaded, redToMove))
        {
            return false;
        }

        captures ??= new int[MoveGenerator.MaxMoves];
        var count = MoveGenerator.GenerateCaptures(loaded, redToMove, captures);
        for (var i = 0; i < count; i++)
        {
            if (StaticExchange.AtLeast(loaded, captures[i], 1))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Whether the strong evaluation can take <paramref name="position"/>: at most one general and 16 pieces a side.</summary>
    public static bool Accepts(int[,] position) => SearchBoard.Accepts(position);

    private static SearchBoard Load(int[,] position)
    {
        if (!SearchBoard.Accepts(position))
        {
            throw new ArgumentException("the strong evaluation takes at most one general and 16 pieces a side", nameof(position));
        }

        board ??= new SearchBoard();
        board.Load(position);
        return board;
    }
}
