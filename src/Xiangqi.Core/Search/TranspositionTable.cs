using Xiangqi.Core.Boards;

namespace Xiangqi.Core.Search;

/// <summary>
/// Results of searched nodes, keyed by the whole position and the side to move, each stored with its
/// remaining depth and whether its score is exact, a lower bound (the node failed high) or an upper
/// bound (it failed low). A score is only ever used at the same remaining depth: the tree below a node
/// depends on nothing else, so a stored score is the score the node would get again. The slot comes
/// from the Zobrist hash, but an entry counts only when all 90 squares match, so a hash collision
/// cannot change a result. Each slot pair keeps the deepest entry and the latest one; entries of
/// earlier searches count as empty.
/// </summary>
internal sealed class TranspositionTable
{
    public const byte Lower = 1;
    public const byte Upper = 2;
    public const byte Exact = Lower | Upper;

    private readonly Entry[] entries;
    private readonly int mask;
    private int stamp;

    /// <summary>A table of 2 to the power <paramref name="bits"/> slot pairs.</summary>
    public TranspositionTable(int bits)
    {
        entries = new Entry[2 << bits];
        mask = (1 << bits) - 1;

        // Written once now, so that the memory is mapped before the first search rather than during it.
        Array.Fill(entries, new Entry { Stamp = -1 });
    }

    /// <summary>Forgets every entry, in constant time.</summary>
    public void NewSearch() => stamp++;

    /// <summary>
    /// Looks the position and side to move up. True when an entry of the same remaining depth is found
    /// (<paramref name="entry"/>); <paramref name="move"/> is the best move of any entry of the position,
    /// 0 when there is none.
    /// </summary>
    public bool TryGet(SearchBoard board, bool red, int depth, out Entry entry, out int move)
    {
        var slot = Slot(board, red);
        move = 0;
        for (var i = slot; i < slot + 2; i++)
        {
            ref var e = ref entries[i];
            if (e.Stamp == stamp && e.Red == red && e.Matches(board.packed))
            {
                move = e.Move;
                if (e.Depth == depth)
                {
                    entry = e;
                    return true;
                }
            }
        }

        entry = default;
        return false;
    }

    public void Store(SearchBoard board, bool red, int depth, int score, byte bound, int move)
    {
        var slot = Slot(board, red);
        ref var deep = ref entries[slot];
        var p = board.packed;
        var entry = new Entry
        {
            K0 = p[0], K1 = p[1], K2 = p[2], K3 = p[3], K4 = p[4], K5 = p[5],
            Score = score,
            Move = (ushort)move,
            Depth = (byte)depth,
            Flags = (byte)(bound | (red ? 4 : 0)),
            Stamp = stamp,
        };
        var deepLive = deep.Stamp == stamp;
        if (!deepLive || depth >= deep.Depth)
        {
            if (deepLive && !(deep.Red == red && deep.Depth == depth && deep.Matches(p)))
            {
                entries[slot + 1] = deep;
            }

            deep = entry;
        }
        else
        {
            entries[slot + 1] = entry;
        }
    }

    /// <summary>How full the table is with entries of the current search, in thousandths, from its first thousand slots.</summary>
    public int Permille()
    {
        var sample = Math.Min(1000, entries.Length);
        var live = 0;
        for (var i = 0; i < sample; i++)
        {
            live += entries[i].Stamp == stamp ? 1 : 0;
        }

        return live * 1000 / sample;
    }

    private int Slot(SearchBoard board, bool red) => (int)((board.hash ^ (red ? 0xD1B54A32D192ED03UL : 0)) & (ulong)mask) * 2;

    internal struct Entry
    {
        public ulong K0;
        public ulong K1;
        public ulong K2;
        public ulong K3;
        public ulong K4;
        public ulong K5;
        public int Score;
        public int Stamp;
        public ushort Move;
        public byte Depth;
        public byte Flags;

        public readonly bool Red => (Flags & 4) != 0;

        public readonly byte Bound => (byte)(Flags & Exact);

        public readonly bool Matches(ulong[] p) =>
            K0 == p[0] && K1 == p[1] && K2 == p[2] && K3 == p[3] && K4 == p[4] && K5 == p[5];
    }
}
