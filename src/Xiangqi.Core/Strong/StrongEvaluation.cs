using System.Numerics;
using Xiangqi.Core.Boards;
using static Xiangqi.Core.Boards.BoardGeometry;

namespace Xiangqi.Core.Strong;

/// <summary>
/// The strong search's evaluation, red minus black in centipawns. Material and placement come from
/// per-piece, per-cell tables (a middle-game and an end-game one) that the search keeps summed as it
/// plays moves; what depends on more than one piece (mobility, the general's guard against the
/// attackers in its half, the cannon on the general's file or row) is counted afresh at each leaf.
/// The middle and end values are blended by <see cref="FullPhase"/>: chariots, horses and cannons on
/// the board.
/// </summary>
internal sealed class StrongEvaluation
{
    /// <summary>The phase of the starting position: four chariots, horses and cannons.</summary>
    public const int FullPhase = 48;

    private static readonly int[] PhaseOfKind = [0, 0, 6, 3, 3, 0, 0, 0];

    private readonly StrongWeights weights;

    public StrongEvaluation(StrongWeights weights)
    {
        this.weights = weights;
        for (var code = 0; code < 15; code++)
        {
            Middle[code] = new int[Cells];
            End[code] = new int[Cells];
        }

        for (var x = 0; x < Rows; x++)
        {
            for (var y = 0; y < Columns; y++)
            {
                for (var kind = 1; kind <= 7; kind++)
                {
                    // The tables are drawn for red, rank 0 being its own back row; black's mirror them.
                    var (middle, end) = Placement(kind, Rows - 1 - x, y);
                    Middle[kind + Pieces.RedOffset][Cell(x, y)] = middle;
                    End[kind + Pieces.RedOffset][Cell(x, y)] = end;
                    Middle[kind][Cell(Rows - 1 - x, y)] = -middle;
                    End[kind][Cell(Rows - 1 - x, y)] = -end;
                }
            }
        }
    }

    /// <summary>Material and placement of each code on each cell, red positive, black negative.</summary>
    public int[][] Middle { get; } = new int[15][];

    public int[][] End { get; } = new int[15][];

    public static int Phase(int code) => PhaseOfKind[code > Pieces.RedOffset ? code - Pieces.RedOffset : code];

    /// <summary>The sums the search keeps: middle, end and phase of every piece of the board.</summary>
    public (int Middle, int End, int Phase) Totals(SearchBoard board)
    {
        int middle = 0, end = 0, phase = 0;
        for (var x = 0; x < Rows; x++)
        {
            for (var y = 0; y < Columns; y++)
            {
                var code = board.cells[Cell(x, y)];
                if (code != 0)
                {
                    middle += Middle[code][Cell(x, y)];
                    end += End[code][Cell(x, y)];
                    phase += Phase(code);
                }
            }
        }

        return (middle, end, phase);
    }

    /// <summary>The score for the side to move, given the kept sums.</summary>
    public int Evaluate(SearchBoard board, bool redToMove, int middle, int end, int phase)
    {
        phase = Math.Min(phase, FullPhase);
        var (mobility, pressure) = (0, 0);
        pressure += SideTerms(board, red: true, ref mobility) - SideTerms(board, red: false, ref mobility);
        var blended = ((middle + pressure) * phase) + (end * (FullPhase - phase));
        var score = (blended / FullPhase) + mobility;
        return (redToMove ? score : -score) + weights.Tempo;
    }

    /// <summary>The mobility (added into <paramref name="mobility"/>, signed) and the middle-game pressure of one side.</summary>
    private int SideTerms(SearchBoard board, bool red, ref int mobility)
    {
        var offset = red ? Pieces.RedOffset : 0;
        var sign = red ? 1 : -1;
        var enemyGeneral = red ? board.blackGeneral : board.redGeneral;
        var pressure = 0;
        var units = 0;
        var moves = 0;

        foreach (var cell in PiecesOf(board, Pieces.BlackChariot + offset))
        {
            moves += weights.ChariotMobility * Seen(board, cell);
            units += InEnemyHalf(cell, red) ? 3 : 0;
        }

        foreach (var cell in PiecesOf(board, Pieces.BlackCannon + offset))
        {
            moves += weights.CannonMobility * Seen(board, cell);
            units += InEnemyHalf(cell, red) ? 2 : 0;
            pressure += CannonPattern(board, cell, enemyGeneral, red);
        }

        foreach (var cell in PiecesOf(board, Pieces.BlackHorse + offset))
        {
            var jumps = 0;
            foreach (var (to, leg) in HorseReach[cell])
            {
                jumps += board.cells[leg] == 0 && !IsOwn(board.cells[to], red) ? 1 : 0;
            }

            moves += (weights.HorseMobility * jumps) - (jumps <= 1 ? weights.HorseTrapped : 0);
            units += InEnemyHalf(cell, red) ? 2 : 0;
        }

        foreach (var cell in PiecesOf(board, Pieces.BlackSoldier + offset))
        {
            units += InEnemyHalf(cell, red) && Math.Abs(ColumnOf[cell] - 4) <= 2 ? 1 : 0;
        }

        mobility += sign * moves;

        // The attackers in the enemy half weigh the more the fewer guards the enemy general has left.
        var enemyOffset = red ? 0 : Pieces.RedOffset;
        var advisors = Count(board, Pieces.BlackAdvisor + enemyOffset);
        var elephants = Count(board, Pieces.BlackElephant + enemyOffset);
        var perUnit = weights.AttackUnit + (weights.MissingAdvisor * (2 - Math.Min(advisors, 2))) + (weights.MissingElephant * (2 - Math.Min(elephants, 2)));
        return pressure + (units * perUnit);
    }

    /// <summary>The cannon on the enemy general's file with nothing or two pieces between, or on its row with nothing between.</summary>
    private int CannonPattern(SearchBoard board, int cell, int enemyGeneral, bool red)
    {
        if (enemyGeneral < 0)
        {
            return 0;
        }

        var (x, y, gx, gy) = (RowOf[cell], ColumnOf[cell], RowOf[enemyGeneral], ColumnOf[enemyGeneral]);
        if (y == gy)
        {
            var between = Between(board.columnBits[y], x, gx);
            return between == 0 ? weights.HollowCannon : between == 2 ? weights.CannonBattery : 0;
        }

        var backRow = red ? 0 : Rows - 1;
        return x == gx && x == backRow && Between(board.rowBits[x], y, gy) == 0 ? weights.BottomCannon : 0;
    }

    private static int Between(int bits, int a, int b)
    {
        var (low, high) = (Math.Min(a, b), Math.Max(a, b));
        var mask = ((1 << high) - 1) & ~((1 << (low + 1)) - 1);
        return BitOperations.PopCount((uint)(bits & mask));
    }

    /// <summary>The empty cells a chariot or cannon on the cell sees along its row and column.</summary>
    private static int Seen(SearchBoard board, int cell)
    {
        var (x, y) = (RowOf[cell], ColumnOf[cell]);
        return RayTable.Empty(RayTable.Row[(y << Columns) | board.rowBits[x]]) + RayTable.Empty(RayTable.Column[(x << Rows) | board.columnBits[y]]);
    }

    private static bool InEnemyHalf(int cell, bool red) => red ? RowOf[cell] <= 4 : RowOf[cell] >= 5;

    private static int Count(SearchBoard board, int code) => BitOperations.PopCount(board.codeLow[code]) + BitOperations.PopCount(board.codeHigh[code]);

    private static CellList PiecesOf(SearchBoard board, int code) => new(board.codeLow[code], board.codeHigh[code]);

    /// <summary>The middle-game and end-game value of a red piece of <paramref name="kind"/> (1 general … 7 soldier) on its rank (0 = own back row) and file.</summary>
    private (int Middle, int End) Placement(int kind, int rank, int file)
    {
        var w = weights;
        var offCentre = Math.Abs(file - 4);
        switch (kind)
        {
            case Pieces.BlackChariot:
            {
                var place = (rank >= 5 ? w.ChariotEnemyHalf : 0) + (offCentre <= 1 ? w.ChariotPalaceFile : 0);
                return (w.ChariotMiddle + place, w.ChariotEnd + (place / 2));
            }

            case Pieces.BlackHorse:
            {
                var outpost = (rank == 8 && offCentre == 2) || (rank == 7 && offCentre == 1) ? w.HorseOutpost : 0;
                var place = (w.HorseCentre * (4 - offCentre) / 2) + (w.HorseForward * Math.Min(rank, 7) / 2) - (file is 0 or 8 ? w.HorseCentre : 0) + outpost;
                return (w.HorseMiddle + place, w.HorseEnd + (place / 2));
            }

            case Pieces.BlackCannon:
            {
                var place = (file == 4 ? w.CannonCentreFile : 0) + (rank is >= 3 and <= 6 ? 5 : 0);
                return (w.CannonMiddle + place, w.CannonEnd + (place / 2));
            }

            case Pieces.BlackAdvisor:
                return (w.AdvisorMiddle + (rank == 1 ? 10 : 0), w.AdvisorEnd);
            case Pieces.BlackElephant:
                return (w.ElephantMiddle + (rank == 2 && file == 4 ? 10 : 0), w.ElephantEnd);
            case Pieces.BlackSoldier:
            {
                if (rank <= 4)
                {
                    return (w.SoldierMiddle + (rank == 4 ? 10 : 0), w.SoldierEnd + (rank == 4 ? 10 : 0));
                }

                // Across the river it is worth more the nearer it comes to the palace, less on the last row.
                var advance = rank == 9 ? -2 : Math.Min(rank - 5, 2);
                var place = w.SoldierCrossed + (w.SoldierAdvance * advance) - (w.SoldierOffCentre * offCentre) + (offCentre <= 1 && rank is >= 6 and <= 8 ? 20 : 0);
                return (w.SoldierMiddle + place, w.SoldierEnd + place + 20);
            }

            default:
                return (-(w.GeneralRaised * rank) - (offCentre == 0 ? 0 : w.GeneralOffCentre), -(w.GeneralRaised * rank / 2));
        }
    }

    /// <summary>The cells of the occupied generation indices in a pair of bit sets.</summary>
    private ref struct CellList(ulong low, ulong high)
    {
        private ulong low = low;
        private ulong high = high;

        public int Current { get; private set; }

        public readonly CellList GetEnumerator() => this;

        public bool MoveNext()
        {
            if (low != 0)
            {
                Current = CellOfIndex[BitOperations.TrailingZeroCount(low)];
                low &= low - 1;
                return true;
            }

            if (high != 0)
            {
                Current = CellOfIndex[BitOperations.TrailingZeroCount(high) + 64];
                high &= high - 1;
                return true;
            }

            return false;
        }
    }
}
