using Xiangqi.Core.Boards;

namespace Xiangqi.Core.Strong;

/// <summary>
/// The strong search's transposition table, shared by all its threads without locks. An entry is two
/// 64-bit words: the data (move, score, static evaluation, depth, bound, age) and the key xor-ed with
/// the data. A reader takes the entry only when the two words agree with its key, so an entry torn by
/// two threads writing at once reads as a miss, never as another position's data. Four entries make a
/// bucket of one cache line; a new entry replaces the same position's, else the shallowest or oldest.
/// </summary>
internal sealed class SharedTable
{
    public const int Exact = 3;
    public const int Lower = 1;
    public const int Upper = 2;

    private const int EntriesPerBucket = 4;
    private const int WordsPerBucket = EntriesPerBucket * 2;

    private readonly ulong[] words;
    private readonly ulong bucketMask;
    private int age;

    /// <summary>A table of at most <paramref name="megabytes"/> MB (a power of two of buckets, at least one MB).</summary>
    public SharedTable(int megabytes)
    {
        var buckets = 1L;
        var wanted = Math.Max(megabytes, 1) * 1024L * 1024L / (WordsPerBucket * sizeof(ulong));
        while (buckets * 2 <= wanted)
        {
            buckets *= 2;
        }

        words = new ulong[buckets * WordsPerBucket];
        bucketMask = (ulong)buckets - 1;
        Megabytes = Math.Max(megabytes, 1);
    }

    public int Megabytes { get; }

    /// <summary>Marks the entries written so far as older than those of the next search.</summary>
    public void NextSearch() => age = (age + 1) & 63;

    public void Clear()
    {
        Array.Clear(words);
        age = 0;
    }

    public bool Probe(ulong key, out TableEntry entry)
    {
        var bucket = (int)(key & bucketMask) * WordsPerBucket;
        for (var i = bucket; i < bucket + WordsPerBucket; i += 2)
        {
            var data = Volatile.Read(ref words[i + 1]);
            if ((Volatile.Read(ref words[i]) ^ data) == key && data != 0)
            {
                entry = new TableEntry(data);
                return true;
            }
        }

        entry = default;
        return false;
    }

    public void Store(ulong key, int move, int score, int evaluation, int depth, int bound)
    {
        var bucket = (int)(key & bucketMask) * WordsPerBucket;
        var target = bucket;
        var worst = int.MaxValue;
        for (var i = bucket; i < bucket + WordsPerBucket; i += 2)
        {
            var data = words[i + 1];
            if ((words[i] ^ data) == key || data == 0)
            {
                var old = new TableEntry(data);
                // Keep a deeper result of the same position unless this one is exact or the old one stale.
                if (data != 0 && bound != Exact && old.Age == age && old.Depth > depth + 2)
                {
                    return;
                }

                move = move == 0 && data != 0 ? old.Move : move;
                target = i;
                break;
            }

            var entry = new TableEntry(data);
            var value = entry.Depth - (8 * ((age - entry.Age) & 63));
            if (value < worst)
            {
                worst = value;
                target = i;
            }
        }

        var packed = TableEntry.Pack(move, score, evaluation, depth, bound, age);
        Volatile.Write(ref words[target + 1], packed);
        Volatile.Write(ref words[target], key ^ packed);
    }

    /// <summary>Per mille of the first thousand entries written in this search.</summary>
    public int Hashfull()
    {
        var count = Math.Min(1000, words.Length / 2);
        var used = 0;
        for (var i = 0; i < count; i++)
        {
            var data = words[(i * 2) + 1];
            used += data != 0 && new TableEntry(data).Age == age ? 1 : 0;
        }

        return used * 1000 / count;
    }
}

/// <summary>One entry's data: move (16 bits), score and evaluation (16 each), depth (8), bound (2), age (6).</summary>
internal readonly struct TableEntry(ulong data)
{
    public int Move => (int)(data & 0xFFFF);

    public int Score => (short)((data >> 16) & 0xFFFF);

    public int Evaluation => (short)((data >> 32) & 0xFFFF);

    public int Depth => (int)((data >> 48) & 0xFF);

    public int Bound => (int)((data >> 56) & 3);

    public int Age => (int)(data >> 58);

    public static ulong Pack(int move, int score, int evaluation, int depth, int bound, int age) =>
        (ulong)(uint)(move & 0xFFFF) | ((ulong)(ushort)(short)score << 16) | ((ulong)(ushort)(short)evaluation << 32)
        | ((ulong)(Math.Clamp(depth, 0, 255) & 0xFF) << 48) | ((ulong)(bound & 3) << 56) | ((ulong)(age & 63) << 58);
}
