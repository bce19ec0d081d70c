using Xiangqi.Core.Boards;
using static Xiangqi.Core.Boards.BoardGeometry;

namespace Xiangqi.Core.Strong;

/// <summary>
/// The static exchange on a move's target cell: both sides take there in turn, each with its least
/// valuable piece that can legally do so, and each free to stop. The exchange is played on the board's
/// cells and lines (<see cref="SearchBoard.Slide"/>) and taken back, so whatever a capturer uncovers by
/// leaving its cell is seen as it is: a chariot behind it, a cannon behind it that is left with one
/// screen, a cannon whose one screen it was and that is left with none, a horse's leg or an elephant's
/// eye it cleared. A capture that leaves the capturer's general attacked (a pinned piece, a general
/// stepping onto a guarded cell or facing the other general) is not one.
/// </summary>
internal static class StaticExchange
{
    /// <summary>The most captures one exchange can hold: every piece of both sides but the two generals.</summary>
    private const int MaxCaptures = 32;

    /// <summary>Room for the pieces of one side that can reach one cell, on any board the search loads (at most 16 pieces a side).</summary>
    private const int MaxAttackers = 32;

    /// <summary>A general that takes is never taken back (its capture would not be legal otherwise), so its value only orders it last.</summary>
    private const int GeneralValue = 10000;

    private const int SoldierValue = 100;
    private const int CrossedSoldierValue = 200;

    /// <summary>Exchange values by code, the soldier's before the river: general, chariot, horse, cannon, advisor, elephant, soldier.</summary>
    private static readonly int[] Values = [0, GeneralValue, 900, 400, 450, 200, 200, SoldierValue, GeneralValue, 900, 400, 450, 200, 200, SoldierValue];

    /// <summary>The value of the piece <paramref name="code"/> standing on <paramref name="cell"/>: a soldier is worth more across the river.</summary>
    public static int ValueOn(int code, int cell) => code switch
    {
        Pieces.BlackSoldier => RowOf[cell] >= 5 ? CrossedSoldierValue : SoldierValue,
        Pieces.RedSoldier => RowOf[cell] <= 4 ? CrossedSoldierValue : SoldierValue,
        _ => Values[code],
    };

    /// <summary>The material the mover of <paramref name="move"/> (a capture or not) wins by the exchange it opens on the target cell.</summary>
    public static int Value(SearchBoard board, int move)
    {
        var (from, to) = (MoveGenerator.From(move), MoveGenerator.To(move));
        var red = IsRed(board.cells[from]);
        Span<int> gains = stackalloc int[MaxCaptures + 1];
        Span<int> origins = stackalloc int[MaxCaptures + 1];
        Span<int> taken = stackalloc int[MaxCaptures + 1];
        gains[0] = ValueOn(board.cells[to], to);
        origins[0] = from;
        taken[0] = board.Slide(from, to);
        var depth = 0;
        while (depth < MaxCaptures)
        {
            red = !red;
            var victim = ValueOn(board.cells[to], to);
            var origin = PlayLeastAttacker(board, to, red, out var captured);
            if (origin < 0)
            {
                break;
            }

            depth++;
            gains[depth] = victim - gains[depth - 1];
            origins[depth] = origin;
            taken[depth] = captured;
        }

        TakeBack(board, to, origins, taken, depth);
        for (; depth > 0; depth--)
        {
            gains[depth - 1] = -Math.Max(-gains[depth - 1], gains[depth]);
        }

        return gains[0];
    }

    /// <summary>
    /// Whether the exchange that <paramref name="move"/> opens wins its mover at least
    /// <paramref name="threshold"/>: the same answer as <see cref="Value"/> ≥ threshold, found with as few
    /// captures as decide it (none when the victim alone or the victim less the mover settles it).
    /// </summary>
    public static bool AtLeast(SearchBoard board, int move, int threshold)
    {
        var (from, to) = (MoveGenerator.From(move), MoveGenerator.To(move));
        var cells = board.cells;

        // What the mover's side stands at, less the threshold, if the exchange stops after the next capture...
        var swap = ValueOn(cells[to], to) - threshold;
        if (swap < 0)
        {
            return false;
        }

        // ...and what the other side wins beyond that by taking the mover: nothing, and the threshold holds.
        swap = ValueOn(cells[from], to) - swap;
        if (swap <= 0)
        {
            return true;
        }

        var red = IsRed(cells[from]);
        Span<int> origins = stackalloc int[MaxCaptures + 1];
        Span<int> taken = stackalloc int[MaxCaptures + 1];
        origins[0] = from;
        taken[0] = board.Slide(from, to);
        var depth = 0;
        var holds = 1;
        while (depth < MaxCaptures)
        {
            red = !red;
            var origin = PlayLeastAttacker(board, to, red, out var captured);
            if (origin < 0)
            {
                break;
            }

            depth++;
            origins[depth] = origin;
            taken[depth] = captured;
            holds ^= 1;

            // The side that just took stays ahead of its goal even if its piece is taken: it stops there.
            swap = ValueOn(cells[to], to) - swap;
            if (swap < holds)
            {
                break;
            }
        }

        TakeBack(board, to, origins, taken, depth);
        return holds == 1;
    }

    private static void TakeBack(SearchBoard board, int to, ReadOnlySpan<int> origins, ReadOnlySpan<int> taken, int depth)
    {
        for (var i = depth; i >= 0; i--)
        {
            board.SlideBack(origins[i], to, taken[i]);
        }
    }

    /// <summary>
    /// Plays the legal capture on <paramref name="to"/> of the side's least valuable piece and returns the
    /// cell it came from (with what it took in <paramref name="captured"/>), or −1 when the side has none.
    /// </summary>
    private static int PlayLeastAttacker(SearchBoard board, int to, bool red, out int captured)
    {
        captured = board.cells[to];
        Span<int> origins = stackalloc int[MaxAttackers];
        var count = Attackers(board, to, red, origins);
        for (var i = 0; i < count; i++)
        {
            board.Slide(origins[i], to);
            if (!GeneralSafety.IsInCheck(board, red))
            {
                return origins[i];
            }

            board.SlideBack(origins[i], to, captured);
        }

        return -1;
    }

    /// <summary>
    /// Writes the cells of the side's pieces that can take on <paramref name="to"/> as the board stands,
    /// least valuable first (soldiers, advisors, elephants, horses, cannons, chariots, the general), and
    /// returns how many. Whether a capture leaves the general attacked is the caller's to test.
    /// </summary>
    private static int Attackers(SearchBoard board, int to, bool red, Span<int> origins)
    {
        var cells = board.cells;
        var offset = red ? Pieces.RedOffset : 0;
        var side = red ? 1 : 0;
        var (x, y) = (RowOf[to], ColumnOf[to]);
        var n = 0;

        // A soldier strikes forward, and sideways once across the river (as the cell beside it is then).
        var soldier = Pieces.BlackSoldier + offset;
        n = AddIf(cells, red ? to + Width : to - Width, soldier, origins, n);
        if (red ? x <= 4 : x >= 5)
        {
            n = AddIf(cells, to + 1, soldier, origins, n);
            n = AddIf(cells, to - 1, soldier, origins, n);
        }

        if (InPalace(x, y, red))
        {
            foreach (var origin in AdvisorTargets[side][to])
            {
                n = AddIf(cells, origin, Pieces.BlackAdvisor + offset, origins, n);
            }
        }

        if (red ? x >= 5 : x <= 4)
        {
            var elephant = Pieces.BlackElephant + offset;
            foreach (var (jump, eye) in ElephantJumps)
            {
                var origin = to - jump;
                if (cells[origin] == elephant && cells[origin + eye] == 0)
                {
                    origins[n++] = origin;
                }
            }
        }

        var horse = Pieces.BlackHorse + offset;
        foreach (var (jump, leg) in HorseJumps)
        {
            // A horse on cell − jump jumps onto the cell unless its leg, next to it, is taken.
            var origin = to - jump;
            if (cells[origin] == horse && cells[origin + leg] == 0)
            {
                origins[n++] = origin;
            }
        }

        var row = RayTable.Row[(y << Columns) | board.rowBits[x]];
        var column = RayTable.Column[(x << Rows) | board.columnBits[y]];
        var (rowStart, columnStart) = (to - y, to - (x * Width));
        for (var skipped = 1; skipped >= 0; skipped--)
        {
            // The second piece along a line is a cannon's way in, the first a chariot's.
            var code = (skipped == 1 ? Pieces.BlackCannon : Pieces.BlackChariot) + offset;
            n = AddLine(cells, RayTable.Up(row, skipped), rowStart, 1, code, origins, n);
            n = AddLine(cells, RayTable.Down(row, skipped), rowStart, 1, code, origins, n);
            n = AddLine(cells, RayTable.Up(column, skipped), columnStart, Width, code, origins, n);
            n = AddLine(cells, RayTable.Down(column, skipped), columnStart, Width, code, origins, n);
        }

        if (InPalace(x, y, red))
        {
            foreach (var origin in GeneralTargets[side][to])
            {
                n = AddIf(cells, origin, Pieces.BlackGeneral + offset, origins, n);
            }
        }

        return n;
    }

    private static bool InPalace(int x, int y, bool red) => y is >= 3 and <= 5 && (red ? x >= 7 : x <= 2);

    private static int AddIf(byte[] cells, int origin, int code, Span<int> origins, int n)
    {
        if (cells[origin] == code)
        {
            origins[n++] = origin;
        }

        return n;
    }

    private static int AddLine(byte[] cells, int place, int start, int step, int code, Span<int> origins, int n) =>
        place == RayTable.None ? n : AddIf(cells, start + (place * step), code, origins, n);
}
