namespace Xiangqi.Core.Boards;

/// <summary>
/// What a chariot or cannon sees along one row or one column, looked up instead of scanned. A line's
/// occupancy is one bit per square; an entry, indexed by the square's place on the line shifted past
/// the occupancy bits, packs in four bits each: the first and second piece met toward the line's high
/// end, the first and second toward its low end (each <see cref="None"/> when there is none), and the
/// empty squares before the first piece in either direction.
/// </summary>
internal static class RayTable
{
    /// <summary>No piece in that direction.</summary>
    public const int None = 15;

    /// <summary>Along a row (9 squares): index column × 512 + the row's occupancy.</summary>
    public static readonly int[] Row = Make(BoardGeometry.Columns);

    /// <summary>Along a column (10 squares): index row × 1024 + the column's occupancy.</summary>
    public static readonly int[] Column = Make(BoardGeometry.Rows);

    /// <summary>The piece met toward the high end after <paramref name="skipped"/> others: 0 for a chariot's target, 1 for a cannon's.</summary>
    public static int Up(int entry, int skipped) => (entry >> (skipped * 4)) & 15;

    /// <summary>The piece met toward the low end after <paramref name="skipped"/> others.</summary>
    public static int Down(int entry, int skipped) => (entry >> (8 + (skipped * 4))) & 15;

    /// <summary>The empty squares before the first piece in both directions together.</summary>
    public static int Empty(int entry) => entry >> 16;

    private static int[] Make(int length)
    {
        var table = new int[length << length];
        for (var place = 0; place < length; place++)
        {
            for (var occupancy = 0; occupancy < 1 << length; occupancy++)
            {
                var (upFirst, upSecond) = Pieces(occupancy, place, 1, length);
                var (downFirst, downSecond) = Pieces(occupancy, place, -1, length);
                var empty = (upFirst == None ? length : upFirst) - place - 1 + place - (downFirst == None ? -1 : downFirst) - 1;
                table[(place << length) | occupancy] = upFirst | (upSecond << 4) | (downFirst << 8) | (downSecond << 12) | (empty << 16);
            }
        }

        return table;
    }

    private static (int First, int Second) Pieces(int occupancy, int place, int step, int length)
    {
        var (first, second) = (None, None);
        for (var i = place + step; i >= 0 && i < length; i += step)
        {
            if ((occupancy & (1 << i)) == 0)
            {
                continue;
            }

            if (first != None)
            {
                second = i;
                break;
            }

            first = i;
        }

        return (first, second);
    }
}
