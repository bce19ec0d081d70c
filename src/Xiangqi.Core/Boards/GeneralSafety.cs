using static Xiangqi.Core.Boards.BoardGeometry;

namespace Xiangqi.Core.Boards;

/// <summary>
/// Whether a general on the search's board is attacked, answered from the board's line occupancy and
/// a look at the few cells a horse or soldier would strike from, without generating any move. The
/// other general counts as an attacker along an open column, so a position whose generals face each
/// other counts as check for both. The standard rules use it to drop the moves that leave one's own
/// general attacked: make, ask, unmake.
/// </summary>
internal static class GeneralSafety
{
    /// <summary>Whether the general of the side (<paramref name="red"/> true = red) is attacked; false when it is not on the board.</summary>
    public static bool IsInCheck(SearchBoard board, bool red)
    {
        var general = red ? board.redGeneral : board.blackGeneral;
        return general >= 0 && IsAttacked(board, general, byRed: !red);
    }

    /// <summary>
    /// Writes the moves of <see cref="MoveGenerator.Generate"/> that leave the mover's general
    /// unattacked into <paramref name="moves"/>, in the same order, and returns how many. Both
    /// generals must be on the board.
    /// </summary>
    public static int GenerateLegal(SearchBoard board, bool red, Span<int> moves)
    {
        var count = MoveGenerator.Generate(board, red, moves);
        var guard = new Guard(board, red);
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            if (!guard.MayExpose(MoveGenerator.From(moves[i]), MoveGenerator.To(moves[i])) || IsLegal(board, moves[i], red))
            {
                moves[kept++] = moves[i];
            }
        }

        return kept;
    }

    /// <summary>Whether the move (one the generator lists) leaves the mover's general unattacked.</summary>
    public static bool IsLegal(SearchBoard board, int move, bool red)
    {
        var (from, to) = (MoveGenerator.From(move), MoveGenerator.To(move));
        var captured = board.Make(from, to);
        var legal = !IsInCheck(board, red);
        board.Unmake(from, to, captured);
        return legal;
    }

    /// <summary>Whether a piece of the side <paramref name="byRed"/> could take on <paramref name="cell"/>, the other general along an open column included.</summary>
    public static bool IsAttacked(SearchBoard board, int cell, bool byRed)
    {
        var cells = board.cells;
        var (x, y) = (RowOf[cell], ColumnOf[cell]);
        var offset = byRed ? Pieces.RedOffset : 0;
        var (chariot, cannon, horse, soldier, general) =
            (Pieces.BlackChariot + offset, Pieces.BlackCannon + offset, Pieces.BlackHorse + offset, Pieces.BlackSoldier + offset, Pieces.BlackGeneral + offset);

        var row = RayTable.Row[(y << Columns) | board.rowBits[x]];
        var rowStart = cell - y;
        if (LineHits(cells, row, rowStart, 1, chariot, cannon, general: -1))
        {
            return true;
        }

        var column = RayTable.Column[(x << Rows) | board.columnBits[y]];
        var columnStart = cell - (x * Width);
        if (LineHits(cells, column, columnStart, Width, chariot, cannon, general))
        {
            return true;
        }

        foreach (var (jump, leg) in HorseJumps)
        {
            // A horse on cell − jump jumps onto the cell unless its leg, next to it, is taken.
            var origin = cell - jump;
            if (cells[origin] == horse && cells[origin + leg] == 0)
            {
                return true;
            }
        }

        // A soldier strikes forward, and sideways once it has crossed the river.
        var behind = byRed ? cell + Width : cell - Width;
        if (cells[behind] == soldier)
        {
            return true;
        }

        var crossedHere = byRed ? x <= 4 : x >= 5;
        return crossedHere && (cells[cell + 1] == soldier || cells[cell - 1] == soldier);
    }

    /// <summary>
    /// What the moves of one position need to be tested for: a move can leave its own general attacked
    /// only when that general is in check already, when it is the general's own move, or when it leaves
    /// or enters the general's row or column (opening a line, or giving an enemy cannon its screen) or
    /// leaves a cell diagonally next to the general (a horse's leg). Every other move is legal without
    /// being played.
    /// </summary>
    public readonly struct Guard
    {
        private readonly int general;
        private readonly bool inCheck;

        public Guard(SearchBoard board, bool red)
        {
            general = red ? board.redGeneral : board.blackGeneral;
            inCheck = general >= 0 && IsAttacked(board, general, byRed: !red);
        }

        /// <summary>The guard of a position whose check is known already.</summary>
        public Guard(SearchBoard board, bool red, bool inCheck)
        {
            general = red ? board.redGeneral : board.blackGeneral;
            this.inCheck = inCheck;
        }

        /// <summary>Whether the move from <paramref name="from"/> to <paramref name="to"/> must be played to know if it is legal.</summary>
        public bool MayExpose(int from, int to)
        {
            if (general < 0)
            {
                return false;
            }

            var (row, column) = (RowOf[general], ColumnOf[general]);
            return inCheck || from == general
                || RowOf[from] == row || ColumnOf[from] == column
                || RowOf[to] == row || ColumnOf[to] == column
                || (Math.Abs(RowOf[from] - row) == 1 && Math.Abs(ColumnOf[from] - column) == 1);
        }
    }

    /// <summary>A chariot or the general first on the line either way, or a cannon second.</summary>
    private static bool LineHits(byte[] cells, int entry, int start, int step, int chariot, int cannon, int general) =>
        SideHits(cells, RayTable.Up(entry, 0), RayTable.Up(entry, 1), start, step, chariot, cannon, general)
        || SideHits(cells, RayTable.Down(entry, 0), RayTable.Down(entry, 1), start, step, chariot, cannon, general);

    private static bool SideHits(byte[] cells, int first, int second, int start, int step, int chariot, int cannon, int general)
    {
        if (first == RayTable.None)
        {
            return false;
        }

        var code = cells[start + (first * step)];
        return code == chariot || code == general
            || (second != RayTable.None && cells[start + (second * step)] == cannon);
    }
}
