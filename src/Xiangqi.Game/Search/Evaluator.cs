using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Xiangqi.Game.Search.BoardGeometry;

namespace Xiangqi.Game.Search;

/// <summary>
/// The evaluation of <see cref="SearchEngine.Eveluate"/>, to the same integer, on a <see cref="SearchBoard"/>:
/// every piece's related cells (the cells it moves to, captures on, or would reach but for an own piece
/// there) give its mobility, and the attack tally and guard count of the pieces it reaches; then
/// material, mobility, the soldiers' bonus and the attacked/guarded adjustments are summed per side.
/// 18888 when a piece of the side to move reaches the enemy general. Both generals must be on the board.
/// One instance per search thread: the tallies are its own.
/// </summary>
internal sealed class Evaluator
{
    private const int GeneralInReach = 18888;

    /// <summary>What an attack by code a on code t adds to t's tally, by [t × 16 + a]; a general attacked by the other side adds 1.</summary>
    private static readonly int[] AttackWeight = MakeAttackWeights();

    private readonly int[] attack = new int[Cells];
    private readonly int[] guard = new int[Cells];
    private readonly int[] value = new int[Cells];

    /// <summary>
    /// A piece's material plus its threat adjustment, by side to move (0 black, 1 red), code and state
    /// (2 when attacked, plus 1 when guarded): +5 when guarded and not attacked; attacked, −20 for the
    /// general of the side to move, else −q guarded and −2q (its own pieces) or −10q (the other side's)
    /// unguarded, q being a sixteenth of the material.
    /// </summary>
    private static readonly int[] PieceTerms = MakePieceTerms();

    /// <summary>+1 for a red code, −1 for a black one.</summary>
    private static readonly int[] Sign = [0, -1, -1, -1, -1, -1, -1, -1, 1, 1, 1, 1, 1, 1, 1];

    /// <summary>The score for the side to move (<paramref name="red"/> true = red).</summary>
    public int Evaluate(SearchBoard board, bool red)
    {
        var (cells, rowBits, columnBits) = (board.cells, board.rowBits, board.columnBits);
        var line = new GeneralLine(board);
        var opponentGeneral = red ? BlackGeneral : RedGeneral;
        var (allLow, allHigh) = (board.low[0] | board.low[1], board.high[0] | board.high[1]);
        for (var bits = allLow; bits != 0; bits &= bits - 1)
        {
            var cell = CellOfIndex[BitOperations.TrailingZeroCount(bits)];
            attack[cell] = 0;
            guard[cell] = 0;
        }

        for (var bits = allHigh; bits != 0; bits &= bits - 1)
        {
            var cell = CellOfIndex[BitOperations.TrailingZeroCount(bits) + 64];
            attack[cell] = 0;
            guard[cell] = 0;
        }

        // Kind by kind, so that each piece takes the same branches as the one before it.
        for (var code = 1; code < 15; code++)
        {
            for (var bits = board.codeLow[code]; bits != 0; bits &= bits - 1)
            {
                if (!Relate(cells, rowBits, columnBits, CellOfIndex[BitOperations.TrailingZeroCount(bits)], code, line, opponentGeneral))
                {
                    return GeneralInReach;
                }
            }

            for (var bits = board.codeHigh[code]; bits != 0; bits &= bits - 1)
            {
                if (!Relate(cells, rowBits, columnBits, CellOfIndex[BitOperations.TrailingZeroCount(bits) + 64], code, line, opponentGeneral))
                {
                    return GeneralInReach;
                }
            }
        }

        var terms = red ? 15 * 4 : 0;
        var total = Sum(cells, allLow, 0, terms) + Sum(cells, allHigh, 64, terms);
        return red ? total : -total;
    }

    /// <summary>Red's pieces minus black's.</summary>
    private int Sum(byte[] cells, ulong bits, int offset, int terms)
    {
        var sum = 0;
        for (; bits != 0; bits &= bits - 1)
        {
            var cell = CellOfIndex[BitOperations.TrailingZeroCount(bits) + offset];
            int code = cells[cell];
            var state = (attack[cell] != 0 ? 2 : 0) | (guard[cell] != 0 ? 1 : 0);
            sum += Sign[code] * (value[cell] + PieceTerms[terms + (code * 4) + state]);
        }

        return sum;
    }

    private static int[] MakePieceTerms()
    {
        var terms = new int[2 * 15 * 4];
        for (var side = 0; side < 2; side++)
        {
            for (var code = 1; code < 15; code++)
            {
                var material = BaseValue[code];
                var q = material / 16;
                var own = IsRed(code) == (side == 1);
                var moverGeneral = own && code is BlackGeneral or RedGeneral;
                var at = (side * 15 * 4) + (code * 4);
                terms[at] = material;
                terms[at + 1] = material + 5;
                terms[at + 2] = material + (moverGeneral ? -20 : own ? -2 * q : -10 * q);
                terms[at + 3] = material + (moverGeneral ? -20 : -q);
            }
        }

        return terms;
    }

    /// <summary>Tallies what the piece on <paramref name="from"/> reaches and sets its mobility value; false when it reaches the enemy general of the side to move.</summary>
    private bool Relate(byte[] cells, int[] rowBits, int[] columnBits, int from, int code, in GeneralLine line, int opponentGeneral)
    {
        var red = code >= RedGeneral;
        var flex = 0;
        switch (code)
        {
            case 2 or 9:
            {
                var (row, column, rowStart, columnStart) = Lines(rowBits, columnBits, from);
                flex += RayTable.Empty(row) + RayTable.Empty(column);
                if (!Blocker(cells, code, red, RayTable.UpFirst(row), rowStart, 1, opponentGeneral, ref flex)
                    || !Blocker(cells, code, red, RayTable.DownFirst(row), rowStart, 1, opponentGeneral, ref flex)
                    || !Blocker(cells, code, red, RayTable.UpFirst(column), columnStart, Width, opponentGeneral, ref flex)
                    || !Blocker(cells, code, red, RayTable.DownFirst(column), columnStart, Width, opponentGeneral, ref flex))
                {
                    return false;
                }

                break;
            }

            case 4 or 11:
            {
                var (row, column, rowStart, columnStart) = Lines(rowBits, columnBits, from);
                flex += RayTable.Empty(row) + RayTable.Empty(column);
                if (!Blocker(cells, code, red, RayTable.UpSecond(row), rowStart, 1, opponentGeneral, ref flex)
                    || !Blocker(cells, code, red, RayTable.DownSecond(row), rowStart, 1, opponentGeneral, ref flex)
                    || !Blocker(cells, code, red, RayTable.UpSecond(column), columnStart, Width, opponentGeneral, ref flex)
                    || !Blocker(cells, code, red, RayTable.DownSecond(column), columnStart, Width, opponentGeneral, ref flex))
                {
                    return false;
                }

                break;
            }

            case 3 or 10:
                foreach (var (to, leg) in HorseReach[from])
                {
                    if (cells[leg] == 0 && line.Allows(from, to) && !Reach(cells, code, red, to, opponentGeneral, ref flex))
                    {
                        return false;
                    }
                }

                break;
            case 6 or 13:
                foreach (var (to, eye) in ElephantReach[red ? 1 : 0][from])
                {
                    if (cells[eye] == 0 && line.Allows(from, to) && !Reach(cells, code, red, to, opponentGeneral, ref flex))
                    {
                        return false;
                    }
                }

                break;
            case 1 or 8:
                foreach (var to in GeneralTargets[red ? 1 : 0][from])
                {
                    if (line.AllowsGeneral(from, to) && !Reach(cells, code, red, to, opponentGeneral, ref flex))
                    {
                        return false;
                    }
                }

                break;
            case 5 or 12:
                foreach (var to in AdvisorTargets[red ? 1 : 0][from])
                {
                    if (line.Allows(from, to) && !Reach(cells, code, red, to, opponentGeneral, ref flex))
                    {
                        return false;
                    }
                }

                break;
            case BlackSoldier:
                if (!SoldierReach(cells, code, from, Width, RowOf[from] >= 5, opponentGeneral, ref flex))
                {
                    return false;
                }

                break;
            case RedSoldier:
                if (!SoldierReach(cells, code, from, -Width, RowOf[from] <= 4, opponentGeneral, ref flex))
                {
                    return false;
                }

                break;
        }

        value[from] = 1 + (FlexValue[code] * flex) + SoldierBonus[code][from];
        return true;
    }

    /// <summary>The two lines through <paramref name="from"/>: their ray entries and the cells of their first squares.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static (int Row, int Column, int RowStart, int ColumnStart) Lines(int[] rowBits, int[] columnBits, int from)
    {
        var (x, y) = (RowOf[from], ColumnOf[from]);
        return (RayTable.Row[(y << Columns) | rowBits[x]], RayTable.Column[(x << Rows) | columnBits[y]], from - y, from - (x * Width));
    }

    /// <summary>The piece at <paramref name="place"/> on a line starting at <paramref name="start"/>, if there is one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Blocker(byte[] cells, int code, bool red, int place, int start, int step, int opponentGeneral, ref int flex) =>
        place == RayTable.None || Touch(cells, code, red, start + (place * step), opponentGeneral, ref flex);

    private bool SoldierReach(byte[] cells, int code, int from, int forward, bool crossedRiver, int opponentGeneral, ref int flex)
    {
        var red = code == RedSoldier;
        if (cells[from + forward] != Off && !Reach(cells, code, red, from + forward, opponentGeneral, ref flex))
        {
            return false;
        }

        if (crossedRiver)
        {
            if (cells[from + 1] != Off && !Reach(cells, code, red, from + 1, opponentGeneral, ref flex))
            {
                return false;
            }

            if (cells[from - 1] != Off && !Reach(cells, code, red, from - 1, opponentGeneral, ref flex))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>A related cell, empty or not.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Reach(byte[] cells, int code, bool red, int to, int opponentGeneral, ref int flex)
    {
        if (cells[to] == 0)
        {
            flex++;
            return true;
        }

        return Touch(cells, code, red, to, opponentGeneral, ref flex);
    }

    /// <summary>A related cell holding a piece: guarded when it is an own piece, else attacked.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Touch(byte[] cells, int code, bool red, int to, int opponentGeneral, ref int flex)
    {
        int target = cells[to];
        if (IsOwn(target, red))
        {
            guard[to]++;
            return true;
        }

        if (target == opponentGeneral)
        {
            return false;
        }

        flex++;
        attack[to] += AttackWeight[(target * 16) + code];
        return true;
    }

    private static int[] MakeAttackWeights()
    {
        var weights = new int[15 * 16];
        for (var target = 1; target < 15; target++)
        {
            for (var attacker = 1; attacker < 15; attacker++)
            {
                weights[(target * 16) + attacker] = target is BlackGeneral or RedGeneral
                    ? 1
                    : 1 + ((((BaseValue[target] - BaseValue[attacker]) / 10) + 30) / 10);
            }
        }

        return weights;
    }
}
