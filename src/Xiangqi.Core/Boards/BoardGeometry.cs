using System.Runtime.CompilerServices;

namespace Xiangqi.Core.Boards;

/// <summary>
/// The search's board layout and its fixed tables. Squares are cells of a mailbox of 14 rows by 13
/// columns, the 10 × 9 board in the middle with two rows and columns of off-board cells around it, so
/// that rays and jumps stop on an <see cref="Off"/> cell without bounds tests. A square's generation
/// index is column × 10 + row: counting up visits the board in the order the move generator does.
/// </summary>
internal static class BoardGeometry
{
    public const int Rows = Board.Rows;
    public const int Columns = Board.Columns;
    public const int Width = 13;
    public const int Cells = 14 * Width;
    public const int Squares = Rows * Columns;

    /// <summary>The code of an off-board cell; never a piece code.</summary>
    public const byte Off = 15;

    public const int BlackGeneral = Pieces.BlackGeneral;
    public const int BlackSoldier = Pieces.BlackSoldier;
    public const int RedGeneral = Pieces.RedGeneral;
    public const int RedSoldier = Pieces.RedSoldier;

    /// <summary>Ray steps in the generator's order: toward column 8, toward column 0, toward row 9, toward row 0.</summary>
    public static readonly int[] RaySteps = [1, -1, Width, -Width];

    /// <summary>Horse jumps in the generator's order, each with the cell next to the origin that blocks it.</summary>
    public static readonly (int Jump, int Leg)[] HorseJumps = Steps(
        [(2, 1), (-2, 1), (2, -1), (-2, -1), (1, 2), (-1, 2), (1, -2), (-1, -2)],
        (dx, dy) => dy == 2 ? Cell(0, 1) : dy == -2 ? Cell(0, -1) : dx == 2 ? Cell(1, 0) : Cell(-1, 0));

    /// <summary>Elephant jumps in the generator's order, each with the eye between origin and target.</summary>
    public static readonly (int Jump, int Eye)[] ElephantJumps = Steps(
        [(2, 2), (-2, 2), (2, -2), (-2, -2)],
        (dx, dy) => Cell(dx / 2, dy / 2));

    /// <summary>Mailbox cell of each generation index.</summary>
    public static readonly int[] CellOfIndex = new int[Squares];

    /// <summary>Generation index of each mailbox cell; −1 off the board.</summary>
    public static readonly int[] IndexOfCell = new int[Cells];

    /// <summary>Board row of each mailbox cell (meaningless off the board).</summary>
    public static readonly int[] RowOf = new int[Cells];

    /// <summary>Board column of each mailbox cell (meaningless off the board).</summary>
    public static readonly int[] ColumnOf = new int[Cells];

    /// <summary>Per cell, the palace cells a general of the palace starting at row 0 (index 0) or 7 (index 1) steps to, row by row.</summary>
    public static readonly int[][][] GeneralTargets = [new int[Cells][], new int[Cells][]];

    /// <summary>Per cell, the palace cells an advisor of the palace starting at row 0 (index 0) or 7 (index 1) steps to, row by row.</summary>
    public static readonly int[][][] AdvisorTargets = [new int[Cells][], new int[Cells][]];

    /// <summary>Per cell, the horse's on-board targets in jump order, each with its leg cell.</summary>
    public static readonly (int To, int Leg)[][] HorseReach = new (int, int)[Cells][];

    /// <summary>Per side (0 black, 1 red) and cell, the elephant's targets on its own half in jump order, each with its eye cell.</summary>
    public static readonly (int To, int Eye)[][][] ElephantReach = [new (int, int)[Cells][], new (int, int)[Cells][]];

    static BoardGeometry()
    {
        Array.Fill(IndexOfCell, -1);
        for (var y = 0; y < Columns; y++)
        {
            for (var x = 0; x < Rows; x++)
            {
                var cell = Cell(x, y);
                CellOfIndex[(y * Rows) + x] = cell;
                IndexOfCell[cell] = (y * Rows) + x;
            }
        }

        for (var cell = 0; cell < Cells; cell++)
        {
            RowOf[cell] = (cell / Width) - 2;
            ColumnOf[cell] = (cell % Width) - 2;
            for (var palace = 0; palace < 2; palace++)
            {
                GeneralTargets[palace][cell] = PalaceTargets(cell, palace * 7, diagonal: false);
                AdvisorTargets[palace][cell] = PalaceTargets(cell, palace * 7, diagonal: true);
            }
        }

        for (var cell = 0; cell < Cells; cell++)
        {
            var onBoard = IsOnBoard(cell);
            HorseReach[cell] = onBoard ? [.. HorseJumps.Where(j => IsOnBoard(cell + j.Jump)).Select(j => (cell + j.Jump, cell + j.Leg))] : [];
            for (var side = 0; side < 2; side++)
            {
                ElephantReach[side][cell] = onBoard
                    ? [.. ElephantJumps.Where(j => IsOnBoard(cell + j.Jump) && (side == 1 ? RowOf[cell + j.Jump] >= 5 : RowOf[cell + j.Jump] <= 4))
                        .Select(j => (cell + j.Jump, cell + j.Eye))]
                    : [];
            }
        }
    }

    /// <summary>The mailbox cell of board square (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public static int Cell(int x, int y) => ((x + 2) * Width) + y + 2;

    /// <summary>Whether a mailbox cell is a square of the board.</summary>
    public static bool IsOnBoard(int cell) => cell is >= 0 and < Cells && IndexOfCell[cell] >= 0;

    public static bool IsRed(int code) => code is >= 8 and <= 14;

    public static bool IsBlack(int code) => code is >= 1 and <= 7;

    /// <summary>Whether <paramref name="code"/> is a piece of the side (true = red).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsOwn(int code, bool red) => red ? code is >= 8 and <= 14 : code is >= 1 and <= 7;

    private static int[] PalaceTargets(int from, int firstRow, bool diagonal)
    {
        var targets = new List<int>();
        if (RowOf[from] is < 0 or >= Rows || ColumnOf[from] is < 0 or >= Columns)
        {
            return [];
        }

        for (var x = firstRow; x < firstRow + 3; x++)
        {
            for (var y = 3; y <= 5; y++)
            {
                var dx = Math.Abs(x - RowOf[from]);
                var dy = Math.Abs(y - ColumnOf[from]);
                if (diagonal ? dx == 1 && dy == 1 : dx + dy == 1)
                {
                    targets.Add(Cell(x, y));
                }
            }
        }

        return [.. targets];
    }

    private static (int, int)[] Steps((int X, int Y)[] steps, Func<int, int, int> blocker) =>
        steps.Select(s => (Cell(s.X, s.Y) - Cell(0, 0), blocker(s.X, s.Y) - Cell(0, 0))).ToArray();
}
