using System.Runtime.CompilerServices;
using static Xiangqi.Core.Boards.BoardGeometry;

namespace Xiangqi.Core.Boards;

/// <summary>
/// The facing-generals test for the moves of one position: a move is refused when it leaves the two
/// generals on one column with nothing between them. Built once per position from where the generals
/// stand and how many pieces separate them, it answers for each move without playing it. A move that
/// lands on a general's cell always passes: that general is gone afterwards.
/// </summary>
internal readonly ref struct GeneralLine
{
    private readonly byte[] cells;
    private readonly int blackGeneral;
    private readonly int redGeneral;
    private readonly bool sameColumn;
    private readonly int between;

    /// <summary>Both generals must be on the board.</summary>
    public GeneralLine(SearchBoard board)
    {
        cells = board.cells;
        blackGeneral = board.blackGeneral;
        redGeneral = board.redGeneral;
        sameColumn = ColumnOf[blackGeneral] == ColumnOf[redGeneral];
        between = sameColumn ? CountBetween(cells, blackGeneral, redGeneral, skip: -1) : 0;
    }

    /// <summary>Whether a piece other than a general may go from <paramref name="from"/> to <paramref name="to"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Allows(int from, int to)
    {
        if (!sameColumn || to == blackGeneral || to == redGeneral)
        {
            return true;
        }

        var left = between;
        if (OnLine(from))
        {
            left--;
        }

        if (cells[to] == 0 && OnLine(to))
        {
            left++;
        }

        return left > 0;
    }

    /// <summary>Whether the general on <paramref name="from"/> may step to <paramref name="to"/>.</summary>
    public bool AllowsGeneral(int from, int to)
    {
        var other = from == blackGeneral ? redGeneral : blackGeneral;
        return ColumnOf[to] != ColumnOf[other] || CountBetween(cells, to, other, skip: from) > 0;
    }

    /// <summary>Pieces strictly between two cells of one column, not counting <paramref name="skip"/>.</summary>
    private static int CountBetween(byte[] cells, int a, int b, int skip)
    {
        var (top, bottom) = a < b ? (a, b) : (b, a);
        var count = 0;
        for (var cell = top + Width; cell < bottom; cell += Width)
        {
            if (cells[cell] != 0 && cell != skip)
            {
                count++;
            }
        }

        return count;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool OnLine(int cell) =>
        ColumnOf[cell] == ColumnOf[blackGeneral] && cell > blackGeneral && cell < redGeneral;
}
