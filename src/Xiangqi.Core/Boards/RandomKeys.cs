namespace Xiangqi.Core.Boards;

/// <summary>
/// Fixed random 64-bit numbers for Zobrist keys, drawn with SplitMix64 from a given seed, so that keys,
/// and with them a search's table slots and node counts, are the same in every run.
/// </summary>
internal static class RandomKeys
{
    public static ulong[] Make(int count, ulong seed)
    {
        var keys = new ulong[count];
        var state = seed;
        for (var i = 0; i < keys.Length; i++)
        {
            state += 0x9E3779B97F4A7C15UL;
            var z = state;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            keys[i] = z ^ (z >> 31);
        }

        return keys;
    }
}
