namespace Xiangqi.Game.Search;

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
    }

    /// <summary>Forgets every score, in constant time.</summary>
    public void NewSearch() => stamp++;

    /// <summary>The leaf score of the position for the side to move, from the cache or from <paramref name="evaluator"/>.</summary>
    public int Evaluate(Evaluator evaluator, SearchBoard board, bool red)
    {
        var p = board.packed;
        var tag = (stamp << 1) | (red ? 1 : 0);
        ref var e = ref entries[(int)((board.hash ^ (red ? 0x9E3779B97F4A7C15UL : 0)) >> 40) & mask];
        if (e.Tag == tag && e.K0 == p[0] && e.K1 == p[1] && e.K2 == p[2] && e.K3 == p[3] && e.K4 == p[4] && e.K5 == p[5])
        {
            return e.Score;
        }

        var score = evaluator.Evaluate(board, red);
        e = new Entry { K0 = p[0], K1 = p[1], K2 = p[2], K3 = p[3], K4 = p[4], K5 = p[5], Score = score, Tag = tag };
        return score;
    }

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
