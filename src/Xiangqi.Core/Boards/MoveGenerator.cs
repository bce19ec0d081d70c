/*
 * Turns a search position into packed integers in a caller's span, either as the full move list or
 * as captures alone. Both entry points build one GeneralLine, walk the side's bitboards and hand
 * each occupied cell to a switch on the piece code, while the count n passes through the helpers
 * and back as the next free slot. The full list steps through the cells array, whereas captures
 * use RayTable and reach tables, so a rule changed in one path must change in the other. A listed
 * move may still leave its own general attacked; GeneralSafety.GenerateLegal filters those out.
 */
using System.Numerics;
using static Xiangqi.Core.Boards.BoardGeometry;

namespace Xiangqi.Core.Boards;

/// <summary>
/// Lists every move of one side in exactly the order of <see cref="MoveGeneration.Generate"/>:
/// pieces column by column, each column from row 0 to row 9, and each piece's destinations in that
/// generator's order. A move is the origin cell in the low byte and the destination cell in the next.
/// Moves that leave the generals facing each other are left out; both generals must be on the board.
/// </summary>
internal static class MoveGenerator
{
    /// <summary>Room for every move of a side of at most 16 pieces: 16 × 17 fits.</summary>
    public const int MaxMoves = 288;

    /// <summary>The pieces a side may hold for the list to be sure to fit.</summary>
    public const int MaxPieces = 16;

    public static int From(int move) => move & 0xFF;

    /// <summary>
    /// There is no mask here, so nothing may be packed above the destination byte.
    /// </summary>
    public static int To(int move) => move >> 8;

    /// <summary>
    /// Both cells must lie in 0 to 255 or they would run into each other. For example, from 20 and
    /// to 33 give 20 + 33 × 256 = 8468, whose low byte is 20 and whose shift by 8 is 33.
    /// </summary>
    public static int Encode(int from, int to) => from | (to << 8);

    /// <summary>Writes the moves of the side (<paramref name="red"/> true = red) into <paramref name="moves"/> and returns how many.</summary>
    public static int Generate(SearchBoard board, bool red, Span<int> moves)
    {
        var line = new GeneralLine(board);
        var cells = board.cells;
        var side = red ? 1 : 0;
        var n = 0;
        // Clearing the lowest set bit each round visits the indices in ascending order, which
        // gives the list its piece order: bits 10100 yield index 2, then 4, then stop. The loop
        // changes only its own copy of the board's bits.
        for (var bits = board.low[side]; bits != 0; bits &= bits - 1)
        {
            n = PieceMoves(cells, CellOfIndex[BitOperations.TrailingZeroCount(bits)], red, line, moves, n);
        }

        // The high word continues the numbering at 64, so its bit 5 is index 69; it has to come
        // after the low word to keep the order.
        for (var bits = board.high[side]; bits != 0; bits &= bits - 1)
        {
            n = PieceMoves(cells, CellOfIndex[BitOperations.TrailingZeroCount(bits) + 64], red, line, moves, n);
        }

        return n;
    }

    /// <summary>
    /// Writes only the captures of the side into <paramref name="moves"/>, in no particular order, and
    /// returns how many: the moves of <see cref="Generate"/> that land on an enemy piece.
    /// </summary>
    public static int GenerateCaptures(SearchBoard board, bool red, Span<int> moves)
    {
        var line = new GeneralLine(board);
        var n = 0;
        // The walk goes by piece code, 8 to 14 for red or 1 to 7 for black, so the kind is known
        // without reading the cell and the order differs from that of Generate.
        for (var code = red ? RedGeneral : BlackGeneral; code <= (red ? RedSoldier : BlackSoldier); code++)
        {
            for (var bits = board.codeLow[code]; bits != 0; bits &= bits - 1)
            {
                n = PieceCaptures(board, CellOfIndex[BitOperations.TrailingZeroCount(bits)], code, red, line, moves, n);
            }

            for (var bits = board.codeHigh[code]; bits != 0; bits &= bits - 1)
            {
                n = PieceCaptures(board, CellOfIndex[BitOperations.TrailingZeroCount(bits) + 64], code, red, line, moves, n);
            }
        }

        return n;
    }

    private static int PieceCaptures(SearchBoard board, int from, int code, bool red, in GeneralLine line, Span<int> moves, int n)
    {
        var cells = board.cells;
        switch (code)
        {
            case 1 or 8:
                foreach (var to in GeneralTargets[red ? 1 : 0][from])
                {
                    // The general's own step moves one end of the line, so the count taken for the
                    // position does not apply and AllowsGeneral counts again from the new cell.
                    if (IsEnemy(cells[to], red) && line.AllowsGeneral(from, to))
                    {
                        moves[n++] = Encode(from, to);
                    }
                }

                break;
            case 5 or 12:
                foreach (var to in AdvisorTargets[red ? 1 : 0][from])
                {
                    n = AddIfCapture(cells, from, to, red, line, moves, n);
                }

                break;
            case 2 or 9 or 4 or 11:
            {
                var (x, y) = (RowOf[from], ColumnOf[from]);
                var row = RayTable.Row[(y << Columns) | board.rowBits[x]];
                var column = RayTable.Column[(x << Rows) | board.columnBits[y]];
                // A chariot takes the first piece met, a cannon the second, with the first as its
                // screen. With a cannon on column 1 and other pieces on columns 4 and 7 of its
                // row, Up(row, 1) gives 7, while a chariot there would get 4.
                var skipped = code is 4 or 11 ? 1 : 0;
                var (rowStart, columnStart) = (from - y, from - (x * Width));
                n = AddBlocker(cells, from, RayTable.Up(row, skipped), rowStart, 1, red, line, moves, n);
                n = AddBlocker(cells, from, RayTable.Down(row, skipped), rowStart, 1, red, line, moves, n);
                n = AddBlocker(cells, from, RayTable.Up(column, skipped), columnStart, Width, red, line, moves, n);
                n = AddBlocker(cells, from, RayTable.Down(column, skipped), columnStart, Width, red, line, moves, n);
                break;
            }

            case 3 or 10:
                foreach (var (to, leg) in HorseReach[from])
                {
                    // The leg in HorseReach is a cell of its own, unlike the one in HorseJumps,
                    // which is an offset from the horse.
                    if (cells[leg] == 0)
                    {
                        n = AddIfCapture(cells, from, to, red, line, moves, n);
                    }
                }

                break;
            case 6 or 13:
                foreach (var (to, eye) in ElephantReach[red ? 1 : 0][from])
                {
                    // Only the eye is tested here, so the table for the side must already leave
                    // out cells across the river or off the board.
                    if (cells[eye] == 0)
                    {
                        n = AddIfCapture(cells, from, to, red, line, moves, n);
                    }
                }

                break;
            default:
            {
                var crossed = red ? RowOf[from] <= 4 : RowOf[from] >= 5;
                // Red advances toward row 0 and black toward row 9. The steps may run off the
                // board, because IsEnemy refuses Off cells.
                n = AddIfCapture(cells, from, from + (red ? -Width : Width), red, line, moves, n);
                if (crossed)
                {
                    n = AddIfCapture(cells, from, from + 1, red, line, moves, n);
                    n = AddIfCapture(cells, from, from - 1, red, line, moves, n);
                }

                break;
            }
        }

        return n;
    }

    /// <summary>
    /// None must be caught before the multiplication, since 15 is not a place on any line and would
    /// address an unrelated cell.
    /// </summary>
    private static int AddBlocker(byte[] cells, int from, int place, int start, int step, bool red, in GeneralLine line, Span<int> moves, int n) =>
        place == RayTable.None ? n : AddIfCapture(cells, from, start + (place * step), red, line, moves, n);

    /// <summary>Adds the move if an enemy piece stands on <paramref name="to"/> and the generals would not face each other.</summary>
    private static int AddIfCapture(byte[] cells, int from, int to, bool red, in GeneralLine line, Span<int> moves, int n)
    {
        // The captured piece is replaced by the mover, so landing never adds to the pieces between
        // the generals. If the mover is the only piece between them and captures off the column,
        // the count falls from 1 to 0 and the move is refused.
        if (IsEnemy(cells[to], red) && line.Allows(from, to))
        {
            moves[n++] = Encode(from, to);
        }

        return n;
    }

    /// <summary>
    /// Empty and Off cells are both refused, which lets callers probe a neighbouring cell without a
    /// border test.
    /// </summary>
    private static bool IsEnemy(int code, bool red) => code is > 0 and < Off && !IsOwn(code, red);

    private static int PieceMoves(byte[] cells, int from, bool red, in GeneralLine line, Span<int> moves, int n)
    {
        switch (cells[from])
        {
            case 1 or 8:
                foreach (var to in GeneralTargets[red ? 1 : 0][from])
                {
                    if (!IsOwn(cells[to], red) && line.AllowsGeneral(from, to))
                    {
                        moves[n++] = Encode(from, to);
                    }
                }

                break;
            case 5 or 12:
                foreach (var to in AdvisorTargets[red ? 1 : 0][from])
                {
                    n = AddIfAllowed(cells, from, to, red, line, moves, n);
                }

                break;
            case 2 or 9:
                foreach (var step in RaySteps)
                {
                    var to = from + step;
                    // The border's Off code is not zero, so it ends the slide just as a piece
                    // does; the test below tells the two apart.
                    for (; cells[to] == 0; to += step)
                    {
                        n = AddIfAllowed(cells, from, to, red, line, moves, n);
                    }

                    if (cells[to] != Off)
                    {
                        n = AddIfAllowed(cells, from, to, red, line, moves, n);
                    }
                }

                break;
            case 4 or 11:
                foreach (var step in RaySteps)
                {
                    var to = from + step;
                    for (; cells[to] == 0; to += step)
                    {
                        n = AddIfAllowed(cells, from, to, red, line, moves, n);
                    }

                    // Reaching the border means there was no screen, so nothing can be captured
                    // this way.
                    if (cells[to] == Off)
                    {
                        continue;
                    }

                    // Empty cells beyond the screen are passed over, since a cannon may only
                    // capture there. Two empty cells, a screen, an empty cell and an enemy give
                    // two quiet moves and one capture.
                    for (to += step; cells[to] == 0; to += step)
                    {
                    }

                    if (cells[to] != Off)
                    {
                        n = AddIfAllowed(cells, from, to, red, line, moves, n);
                    }
                }

                break;
            case 3 or 10:
                foreach (var (jump, leg) in HorseJumps)
                {
                    var to = from + jump;
                    // Here the leg is an offset added to the origin. The destination is read
                    // before anything else, so the cells array must extend far enough past the
                    // board for a jump from its edge.
                    if (cells[to] != Off && cells[from + leg] == 0)
                    {
                        n = AddIfAllowed(cells, from, to, red, line, moves, n);
                    }
                }

                break;
            case 6 or 13:
                foreach (var (jump, eye) in ElephantJumps)
                {
                    var to = from + jump;
                    // Off is ruled out before the row is looked up; the row test then keeps red on
                    // rows 5 to 9 and black on rows 0 to 4.
                    if (cells[to] != Off && (red ? RowOf[to] >= 5 : RowOf[to] <= 4) && cells[from + eye] == 0)
                    {
                        n = AddIfAllowed(cells, from, to, red, line, moves, n);
                    }
                }

                break;
            case BlackSoldier:
                n = SoldierMoves(cells, from, Width, crossedRiver: RowOf[from] >= 5, red, line, moves, n);
                break;
            case RedSoldier:
                n = SoldierMoves(cells, from, -Width, crossedRiver: RowOf[from] <= 4, red, line, moves, n);
                break;
        }

        return n;
    }

    private static int SoldierMoves(byte[] cells, int from, int forward, bool crossedRiver, bool red, in GeneralLine line, Span<int> moves, int n)
    {
        // Forward, then right, then left is the order in which these moves enter the list, so
        // swapping the calls changes the result of Generate.
        n = AddIfOnBoard(cells, from, from + forward, red, line, moves, n);
        if (crossedRiver)
        {
            n = AddIfOnBoard(cells, from, from + 1, red, line, moves, n);
            n = AddIfOnBoard(cells, from, from - 1, red, line, moves, n);
        }

        return n;
    }

    private static int AddIfOnBoard(byte[] cells, int from, int to, bool red, in GeneralLine line, Span<int> moves, int n) =>
        cells[to] == Off ? n : AddIfAllowed(cells, from, to, red, line, moves, n);

    /// <summary>Adds the move unless it lands on an own piece or leaves the generals facing.</summary>
    private static int AddIfAllowed(byte[] cells, int from, int to, bool red, in GeneralLine line, Span<int> moves, int n)
    {
        // Only own pieces and facing generals are tested here, so callers must rule out Off cells
        // first. A piece alone between the generals may still move along their column: leaving
        // takes the count to 0 and landing brings it back to 1.
        if (!IsOwn(cells[to], red) && line.Allows(from, to))
        {
            moves[n++] = Encode(from, to);
        }

        return n;
    }
}
