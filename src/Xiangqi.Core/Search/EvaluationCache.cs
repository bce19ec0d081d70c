using Xiangqi.Core.Boards;

namespace Xiangqi.Core.Search;

/// <summary>
/// Leaf scores already computed in this search, keyed like <see cref="TranspositionTable"/> by the
/// whole position and the side to move: one slot per hash, a score counting only when all 90
/// squares match. A leaf met again along another move order costs a lookup instead of an evaluation.
/// </summary>
internal sealed class EvaluationCache
{
    private readonly Entry[] entries;
    private readonly int mask;
    private int stamp;

    /// <summary>A cache of 2 to the power <paramref name="bits"/> slots.</summary>
    public EvaluationCache(int bits)
    {
        entries = new Entry[1 << bits];
        mask = (1 << bits) - 1;

        // Written once now, so that the memory is mapped before the first search rather than during it.
        Array.Fill(entries, new Entry { Tag = -1 });
    }

    /// <summary>Forgets every score, in constant time.</summary>
    public void NewSearch() => stamp++;

    /// <summary>The leaf score of the position for the side to move, when this search has stored it.</summary>
    public bool TryGet(SearchBoard board, bool red, out int score)
    {
        var p = board.packed;
        ref var e = ref Slot(board, red);
        if (e.Tag == Tag(red) && e.K0 == p[0] && e.K1 == p[1] && e.K2 == p[2] && e.K3 == p[3] && e.K4 == p[4] && e.K5 == p[5])
        {
            score = e.Score;
            return true;
        }

        score = 0;
        return false;
    }

    public void Store(SearchBoard board, bool red, int score)
    {
        var p = board.packed;
        Slot(board, red) = new Entry { K0 = p[0], K1 = p[1], K2 = p[2], K3 = p[3], K4 = p[4], K5 = p[5], Score = score, Tag = Tag(red) };
    }

    private int Tag(bool red) => (stamp << 1) | (red ? 1 : 0);

    private ref Entry Slot(SearchBoard board, bool red) =>
        ref entries[(int)((board.hash ^ (red ? 0x9E3779B97F4A7C15UL : 0)) >> 40) & mask];

    private struct Entry
    {
        public ulong K0;
        public ulong K1;
        public ulong K2;
        public ulong K3;
        public ulong K4;
        public ulong K5;
        public int Score;
        public int Tag;
    }
}
