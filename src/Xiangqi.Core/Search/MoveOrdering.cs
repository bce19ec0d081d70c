using Xiangqi.Core.Boards;
using static Xiangqi.Core.Boards.BoardGeometry;
using static Xiangqi.Core.Search.EvaluationCells;

namespace Xiangqi.Core.Search;

/// <summary>
/// The order in which an inner node tries its moves: the stored best move of the position first, then
/// captures by the value of the captured piece (the cheaper attacker first among equal victims), then
/// the two killer moves of the ply (quiet moves that cut off a sibling node), then the other quiet
/// moves by their history score. The order changes how much is searched, never a node's score.
/// </summary>
internal sealed class MoveOrdering
{
    private const int StoredMove = 1 << 30;
    private const int Capture = 1 << 24;
    private const int Killer = 1 << 22;
    private const int HistoryCap = 1 << 21;

    private readonly int[] killers;
    private readonly int[] history = new int[Cells * Cells];

    public MoveOrdering(int plies) => killers = new int[plies * 2];

    /// <summary>Forgets killers and history.</summary>
    public void Clear()
    {
        Array.Clear(killers);
        Array.Clear(history);
    }

    /// <summary>Takes the killers and history of <paramref name="other"/>.</summary>
    public void CopyFrom(MoveOrdering other)
    {
        other.killers.CopyTo(killers, 0);
        other.history.CopyTo(history, 0);
    }

    /// <summary>Gives each move of <paramref name="moves"/> its sort key in <paramref name="keys"/>, the lowest for the move to try first.</summary>
    public void Score(byte[] cells, ReadOnlySpan<int> moves, Span<int> keys, int storedMove, int ply)
    {
        var (first, second) = (killers[ply * 2], killers[(ply * 2) + 1]);
        for (var i = 0; i < moves.Length; i++)
        {
            var move = moves[i];
            var (from, to) = (MoveGenerator.From(move), MoveGenerator.To(move));
            int victim = cells[to];
            // Negated, so that the best move has the lowest key.
            keys[i] = -(move == storedMove ? StoredMove
                : victim != 0 ? Capture + (BaseValue[victim] * 16) - (BaseValue[cells[from]] / 100)
                : move == first ? Killer + 1
                : move == second ? Killer
                : history[(from * Cells) + to]);
        }
    }

    /// <summary>
    /// Puts the move to try at <paramref name="index"/> there. The first few are picked one by one, as a
    /// node often ends after them; once past those, the rest of the list is sorted in one go.
    /// </summary>
    public static void PickNext(Span<int> moves, Span<int> keys, int index)
    {
        const int PickedOneByOne = 3;
        if (index == PickedOneByOne)
        {
            keys[index..].Sort(moves[index..]);
            return;
        }

        if (index > PickedOneByOne)
        {
            return;
        }

        var best = index;
        for (var i = index + 1; i < moves.Length; i++)
        {
            if (keys[i] < keys[best])
            {
                best = i;
            }
        }

        if (best != index)
        {
            (moves[index], moves[best]) = (moves[best], moves[index]);
            (keys[index], keys[best]) = (keys[best], keys[index]);
        }
    }

    /// <summary>Notes a quiet move that cut off the node at <paramref name="ply"/> with <paramref name="depth"/> plies left.</summary>
    public void CutOff(byte[] cells, int move, int ply, int depth)
    {
        if (cells[MoveGenerator.To(move)] != 0)
        {
            return;
        }

        if (killers[ply * 2] != move)
        {
            killers[(ply * 2) + 1] = killers[ply * 2];
            killers[ply * 2] = move;
        }

        ref var score = ref history[(MoveGenerator.From(move) * Cells) + MoveGenerator.To(move)];
        score = Math.Min(score + (depth * depth), HistoryCap);
    }
}
