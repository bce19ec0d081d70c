// One class for the full evaluation and its incremental form for a child position: they share one set of
// per-cell tallies, masks and parent lines private to this class, which split they would have to expose.

using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Xiangqi.Core.Boards;
using static Xiangqi.Core.Boards.BoardGeometry;
using static Xiangqi.Core.Search.EvaluationCells;

namespace Xiangqi.Core.Search;

/// <summary>
/// The evaluation of <see cref="PlainEvaluation.Evaluate"/>, to the same integer, on a <see cref="SearchBoard"/>:
/// every piece's related cells (the cells it moves to, captures on, or would reach but for an own piece
/// there) give its mobility, and the attack tally and guard count of the pieces it reaches; then
/// material, mobility, the soldiers' bonus and the attacked/guarded adjustments are summed per side.
/// 18888 when a piece of the side to move reaches the enemy general. Both generals must be on the board.
/// One instance per search thread: the tallies are its own.
/// </summary>
internal sealed class Evaluator
{
    private const int GeneralInReach = EvaluationTables.GeneralInReachScore;

    /// <summary>What an attack by code a on code t adds to t's tally, by [t × 16 + a]; a general attacked by the other side adds 1.</summary>
    private static readonly int[] AttackWeight = MakeAttackWeights();

    /// <summary>Per cell, the generation indices of its row and column.</summary>
    private static readonly (ulong Low, ulong High)[] LineMask = MakeMasks((dx, dy) => dx == 0 || dy == 0);

    /// <summary>Per cell, where a horse may stand that jumps to it or has its leg there.</summary>
    private static readonly (ulong Low, ulong High)[] HorseMask = MakeMasks((dx, dy) => (dx, dy) is (1, 2) or (2, 1) or (0, 1) or (1, 0));

    /// <summary>Per cell, where an elephant may stand that jumps to it or has its eye there.</summary>
    private static readonly (ulong Low, ulong High)[] ElephantMask = MakeMasks((dx, dy) => (dx, dy) is (1, 1) or (2, 2));

    /// <summary>Per cell, where an advisor (a diagonal step) or a soldier (a straight step) may stand that reaches it.</summary>
    private static readonly (ulong Low, ulong High)[] StepMask = MakeMasks((dx, dy) => (dx, dy) is (1, 1) or (0, 1) or (1, 0));

    private readonly int[] attack = new int[Cells];
    private readonly int[] guard = new int[Cells];
    private readonly int[] value = new int[Cells];
    private readonly int[] parentAttack = new int[Cells];
    private readonly int[] parentGuard = new int[Cells];
    private readonly int[] parentValue = new int[Cells];

    /// <summary>The generals' cells in the position of <see cref="PrepareChildren"/>, and the pieces between them if they share a column (else int.MaxValue).</summary>
    private int parentBlackGeneral;
    private int parentRedGeneral;
    private int parentBetween;

    /// <summary>
    /// What each piece of the position of <see cref="PrepareChildren"/> added to the tallies: per cell of a
    /// piece, its entries from <see cref="touchStart"/> up to <see cref="touchEnd"/>, each the cell it
    /// touched (plus <see cref="Guarded"/> when it guards it) and the attack weight it added.
    /// </summary>
    private readonly int[] touchCell = new int[MoveGenerator.MaxMoves * 2];
    private readonly int[] touchWeight = new int[MoveGenerator.MaxMoves * 2];
    private readonly int[] touchStart = new int[Cells];
    private readonly int[] touchEnd = new int[Cells];
    private int touches;
    private bool recording;

    /// <summary>
    /// The parent's per-piece terms (red positive) for the side to move in its leaves, and their sum;
    /// while a leaf is evaluated, the cells whose term may change (<see cref="marking"/> adds the cells
    /// its pieces touch). After each leaf the tallies of those cells are the parent's again, so that the
    /// working tallies hold the parent's as long as <see cref="workIsParent"/>.
    /// </summary>
    private readonly int[] parentTerm = new int[Cells];
    private int parentTotal;
    private bool parentRed;
    private ulong dirtyLow;
    private ulong dirtyHigh;
    private bool marking;
    private bool workIsParent;

    private const int Guarded = 1 << 16;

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
        workIsParent = false;
        return Tally(board, red ? BlackGeneral : RedGeneral) ? Score(board, red) : GeneralInReach;
    }

    /// <summary>
    /// Tallies the position on <paramref name="board"/> as the parent of the leaves that follow, with
    /// <paramref name="red"/> to move in them, for <see cref="EvaluateChild"/>.
    /// </summary>
    public void PrepareChildren(SearchBoard board, bool red)
    {
        (recording, touches) = (true, 0);
        Tally(board, opponentGeneral: 0);
        recording = false;
        workIsParent = true;
        parentRed = red;
        var terms = red ? 15 * 4 : 0;
        parentTotal = Terms(board.cells, board.low[0] | board.low[1], 0, terms) + Terms(board.cells, board.high[0] | board.high[1], 64, terms);
        attack.CopyTo(parentAttack, 0);
        guard.CopyTo(parentGuard, 0);
        value.CopyTo(parentValue, 0);
        (parentBlackGeneral, parentRedGeneral) = (board.blackGeneral, board.redGeneral);
        var column = ColumnOf[board.blackGeneral];
        var between = (1 << RowOf[board.redGeneral]) - (2 << RowOf[board.blackGeneral]);
        parentBetween = column == ColumnOf[board.redGeneral] ? BitOperations.PopCount((uint)(board.columnBits[column] & between)) : int.MaxValue;
    }

    /// <summary>
    /// Whether <see cref="EvaluateChild"/> takes the move from <paramref name="from"/> to <paramref name="to"/>
    /// capturing <paramref name="captured"/>, played from the position of <see cref="PrepareChildren"/>: not a
    /// general's move nor a capture of one, and, if the generals share a column, at least two pieces between
    /// them before and after it, so that the facing-generals rule stops no move of any other piece in either.
    /// </summary>
    public bool TakesChild(SearchBoard board, int from, int to, int captured)
    {
        if (captured is BlackGeneral or RedGeneral || board.cells[to] is BlackGeneral or RedGeneral)
        {
            return false;
        }

        if (parentBetween == int.MaxValue)
        {
            return true;
        }

        var after = parentBetween - (OnParentLine(from) ? 1 : 0) + (captured == 0 && OnParentLine(to) ? 1 : 0);
        return parentBetween >= 2 && after >= 2;
    }

    private bool OnParentLine(int cell) =>
        ColumnOf[cell] == ColumnOf[parentBlackGeneral] && cell > parentBlackGeneral && cell < parentRedGeneral;

    /// <summary>
    /// The score for the side to move (<paramref name="red"/>) of <paramref name="board"/>, which is the
    /// position tallied by <see cref="PrepareChildren"/> after the move from <paramref name="from"/> to
    /// <paramref name="to"/> that captured <paramref name="captured"/>, a move that <see cref="TakesChild"/>
    /// takes. Only the pieces that move, are taken, or may see one of the two cells are tallied again:
    /// what they added on the parent position is taken out as recorded, and they are tallied anew on the
    /// child; every other piece relates to the same cells holding the same pieces.
    /// The result is the integer <see cref="Evaluate"/> gives.
    /// </summary>
    public int EvaluateChild(SearchBoard board, int from, int to, int captured, bool red)
    {
        if (!workIsParent)
        {
            parentAttack.CopyTo(attack, 0);
            parentGuard.CopyTo(guard, 0);
            parentValue.CopyTo(value, 0);
            workIsParent = true;
        }

        var cells = board.cells;
        int mover = cells[to];
        var (others, othersHigh) = Watchers(board, from, to, captured);
        (dirtyLow, dirtyHigh) = (others, othersHigh);
        Mark(from);
        Mark(to);
        TakeOut(from);
        if (captured != 0)
        {
            TakeOut(to);
        }

        TakeOutAll(others, 0);
        TakeOutAll(othersHigh, 64);
        attack[to] = 0;
        guard[to] = 0;

        marking = true;
        var line = new GeneralLine(board);
        Relate(cells, board.rowBits, board.columnBits, to, mover, line, 0);
        RelateAll(board, others, 0, line);
        RelateAll(board, othersHigh, 64, line);
        marking = false;

        var score = attack[red ? board.blackGeneral : board.redGeneral] != 0 ? GeneralInReach
            : red != parentRed ? Score(board, red)
            : ChildScore(cells, from, to, captured, red);
        Restore(dirtyLow, 0);
        Restore(dirtyHigh, 64);
        return score;
    }

    /// <summary>The parent's total with the terms of the changed cells replaced by the child's.</summary>
    private int ChildScore(byte[] cells, int from, int to, int captured, bool red)
    {
        var terms = red ? 15 * 4 : 0;
        var total = parentTotal;
        for (var bits = dirtyLow; bits != 0; bits &= bits - 1)
        {
            total += TermChange(cells, CellOfIndex[BitOperations.TrailingZeroCount(bits)], from, to, captured, terms);
        }

        for (var bits = dirtyHigh; bits != 0; bits &= bits - 1)
        {
            total += TermChange(cells, CellOfIndex[BitOperations.TrailingZeroCount(bits) + 64], from, to, captured, terms);
        }

        return red ? total : -total;
    }

    private int TermChange(byte[] cells, int cell, int from, int to, int captured, int terms)
    {
        var inParent = cell == from || (cell == to ? captured != 0 : cells[cell] != 0);
        var change = inParent ? -parentTerm[cell] : 0;
        return cells[cell] != 0 ? change + Term(cells[cell], cell, terms) : change;
    }

    private void Restore(ulong bits, int offset)
    {
        for (; bits != 0; bits &= bits - 1)
        {
            var cell = CellOfIndex[BitOperations.TrailingZeroCount(bits) + offset];
            (attack[cell], guard[cell], value[cell]) = (parentAttack[cell], parentGuard[cell], parentValue[cell]);
        }
    }

    private void Mark(int cell)
    {
        var index = IndexOfCell[cell];
        if (index < 64)
        {
            dirtyLow |= 1UL << index;
        }
        else
        {
            dirtyHigh |= 1UL << (index - 64);
        }
    }

    /// <summary>
    /// The pieces other than the one on <paramref name="from"/> and the one on <paramref name="to"/>
    /// (on the child <paramref name="board"/>, after the move) whose related cells on the parent position may include either cell or depend on what stands there,
    /// as generation index sets (low and high): chariots and cannons that see one of them along a line,
    /// up to the first piece for a chariot and the second for a cannon; horses, elephants, advisors and
    /// soldiers that reach one of them or are blocked there; and generals next to one of them or whose
    /// steps onto the other general's column depend on it.
    /// </summary>
    private static (ulong Low, ulong High) Watchers(SearchBoard board, int from, int to, int captured)
    {
        var parent = new ParentLines(board, from, captured == 0 ? to : -1);
        var (cl, ch) = (board.codeLow, board.codeHigh);
        var (horse, elephant, step) = (HorseMask, ElephantMask, StepMask);

        // A general's step onto the other general's column depends on what stands between them there.
        var (blackColumn, redColumn) = (ColumnOf[board.blackGeneral], ColumnOf[board.redGeneral]);
        var black = ColumnOf[from] == redColumn || ColumnOf[to] == redColumn;
        var red = ColumnOf[from] == blackColumn || ColumnOf[to] == blackColumn;
        var low = ((cl[3] | cl[10]) & (horse[from].Low | horse[to].Low))
            | ((cl[6] | cl[13]) & (elephant[from].Low | elephant[to].Low))
            | ((cl[1] | cl[5] | cl[7] | cl[8] | cl[12] | cl[14]) & (step[from].Low | step[to].Low))
            | (black ? cl[1] : 0) | (red ? cl[8] : 0);
        var high = ((ch[3] | ch[10]) & (horse[from].High | horse[to].High))
            | ((ch[6] | ch[13]) & (elephant[from].High | elephant[to].High))
            | ((ch[1] | ch[5] | ch[7] | ch[8] | ch[12] | ch[14]) & (step[from].High | step[to].High))
            | (black ? ch[1] : 0) | (red ? ch[8] : 0);
        var line = LineMask;
        (low, high) = SlidersSeeing(parent, (cl[2] | cl[9]) & (line[from].Low | line[to].Low), 0, from, to, cannon: false, low, high);
        (low, high) = SlidersSeeing(parent, (ch[2] | ch[9]) & (line[from].High | line[to].High), 64, from, to, cannon: false, low, high);
        (low, high) = SlidersSeeing(parent, (cl[4] | cl[11]) & (line[from].Low | line[to].Low), 0, from, to, cannon: true, low, high);
        (low, high) = SlidersSeeing(parent, (ch[4] | ch[11]) & (line[from].High | line[to].High), 64, from, to, cannon: true, low, high);
        var (a, b) = (IndexOfCell[from], IndexOfCell[to]);
        low &= ~((a < 64 ? 1UL << a : 0) | (b < 64 ? 1UL << b : 0));
        high &= ~((a >= 64 ? 1UL << (a - 64) : 0) | (b >= 64 ? 1UL << (b - 64) : 0));
        return (low, high);
    }

    /// <summary>Adds to (<paramref name="low"/>, <paramref name="high"/>) the sliders of <paramref name="bits"/> that see <paramref name="from"/> or <paramref name="to"/>.</summary>
    private static (ulong Low, ulong High) SlidersSeeing(in ParentLines parent, ulong bits, int offset, int from, int to, bool cannon, ulong low, ulong high)
    {
        for (; bits != 0; bits &= bits - 1)
        {
            var index = BitOperations.TrailingZeroCount(bits) + offset;
            var cell = CellOfIndex[index];
            if (Sees(parent, cell, from, cannon) || Sees(parent, cell, to, cannon))
            {
                (low, high) = index < 64 ? (low | (1UL << index), high) : (low, high | (1UL << (index - 64)));
            }
        }

        return (low, high);
    }

    /// <summary>Whether the slider on <paramref name="cell"/> sees <paramref name="target"/>: up to its first piece (a chariot) or second (a cannon), that piece included.</summary>
    private static bool Sees(in ParentLines parent, int cell, int target, bool cannon)
    {
        var (x, y, tx, ty) = (RowOf[cell], ColumnOf[cell], RowOf[target], ColumnOf[target]);
        int entry, place, at;
        if (x == tx && y != ty)
        {
            (entry, place, at) = (RayTable.Row[(y << Columns) | parent.Row(x)], y, ty);
        }
        else if (y == ty && x != tx)
        {
            (entry, place, at) = (RayTable.Column[(x << Rows) | parent.Column(y)], x, tx);
        }
        else
        {
            return false;
        }

        if (at > place)
        {
            var end = RayTable.Up(entry, cannon ? 1 : 0);
            return end == RayTable.None || at <= end;
        }

        var start = RayTable.Down(entry, cannon ? 1 : 0);
        return start == RayTable.None || at >= start;
    }

    /// <summary>Takes what the piece on <paramref name="cell"/> added out of the tallies, as recorded on the parent position.</summary>
    private void TakeOut(int cell)
    {
        for (var i = touchStart[cell]; i < touchEnd[cell]; i++)
        {
            var target = touchCell[i];
            if (target >= Guarded)
            {
                target -= Guarded;
                guard[target]--;
            }
            else
            {
                attack[target] -= touchWeight[i];
            }

            Mark(target);
        }
    }

    private void TakeOutAll(ulong bits, int offset)
    {
        for (; bits != 0; bits &= bits - 1)
        {
            TakeOut(CellOfIndex[BitOperations.TrailingZeroCount(bits) + offset]);
        }
    }

    private void RelateAll(SearchBoard board, ulong bits, int offset, in GeneralLine line)
    {
        var cells = board.cells;
        for (; bits != 0; bits &= bits - 1)
        {
            var cell = CellOfIndex[BitOperations.TrailingZeroCount(bits) + offset];
            Relate(cells, board.rowBits, board.columnBits, cell, cells[cell], line, 0);
        }
    }

    /// <summary>
    /// Fills the tallies of every piece; false as soon as a piece reaches <paramref name="opponentGeneral"/>
    /// (0 to tally everything).
    /// </summary>
    private bool Tally(SearchBoard board, int opponentGeneral)
    {
        var (cells, rowBits, columnBits) = (board.cells, board.rowBits, board.columnBits);
        var line = new GeneralLine(board);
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
                    return false;
                }
            }

            for (var bits = board.codeHigh[code]; bits != 0; bits &= bits - 1)
            {
                if (!Relate(cells, rowBits, columnBits, CellOfIndex[BitOperations.TrailingZeroCount(bits) + 64], code, line, opponentGeneral))
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>The score from complete tallies, none reaching the general of the side not to move.</summary>
    private int Score(SearchBoard board, bool red)
    {
        var cells = board.cells;
        var terms = red ? 15 * 4 : 0;
        var total = Sum(cells, board.low[0] | board.low[1], 0, terms) + Sum(cells, board.high[0] | board.high[1], 64, terms);
        return red ? total : -total;
    }

    /// <summary>Red's pieces minus black's.</summary>
    private int Sum(byte[] cells, ulong bits, int offset, int terms)
    {
        var sum = 0;
        for (; bits != 0; bits &= bits - 1)
        {
            var cell = CellOfIndex[BitOperations.TrailingZeroCount(bits) + offset];
            sum += Term(cells[cell], cell, terms);
        }

        return sum;
    }

    /// <summary>As <see cref="Sum"/>, keeping each piece's term in <see cref="parentTerm"/>.</summary>
    private int Terms(byte[] cells, ulong bits, int offset, int terms)
    {
        var sum = 0;
        for (; bits != 0; bits &= bits - 1)
        {
            var cell = CellOfIndex[BitOperations.TrailingZeroCount(bits) + offset];
            sum += parentTerm[cell] = Term(cells[cell], cell, terms);
        }

        return sum;
    }

    /// <summary>The signed term of the piece <paramref name="code"/> on <paramref name="cell"/>: positive for red.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Term(int code, int cell, int terms)
    {
        var state = (attack[cell] != 0 ? 2 : 0) | (guard[cell] != 0 ? 1 : 0);
        return Sign[code] * (value[cell] + PieceTerms[terms + (code * 4) + state]);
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
        var firstTouch = touches;
        switch (code)
        {
            case 2 or 9 or 4 or 11:
            {
                // A chariot reaches the first piece on each ray, a cannon the one after its screen.
                var skipped = code is 4 or 11 ? 1 : 0;
                var (row, column, rowStart, columnStart) = Lines(rowBits, columnBits, from);
                flex += RayTable.Empty(row) + RayTable.Empty(column);
                if (!Blocker(cells, code, red, RayTable.Up(row, skipped), rowStart, 1, opponentGeneral, ref flex)
                    || !Blocker(cells, code, red, RayTable.Down(row, skipped), rowStart, 1, opponentGeneral, ref flex)
                    || !Blocker(cells, code, red, RayTable.Up(column, skipped), columnStart, Width, opponentGeneral, ref flex)
                    || !Blocker(cells, code, red, RayTable.Down(column, skipped), columnStart, Width, opponentGeneral, ref flex))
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
        if (recording)
        {
            (touchStart[from], touchEnd[from]) = (firstTouch, touches);
        }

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
        // A piece stands there, so its side is its code's half.
        if ((target >= RedGeneral) == red)
        {
            guard[to]++;
            if (recording)
            {
                touchCell[touches++] = to + Guarded;
            }
            else if (marking)
            {
                Mark(to);
            }

            return true;
        }

        if (target == opponentGeneral)
        {
            return false;
        }

        flex++;
        var weight = AttackWeight[(target * 16) + code];
        attack[to] += weight;
        if (recording)
        {
            (touchCell[touches], touchWeight[touches]) = (to, weight);
            touches++;
        }
        else if (marking)
        {
            Mark(to);
        }

        return true;
    }

    private static (ulong Low, ulong High)[] MakeMasks(Func<int, int, bool> includes)
    {
        var masks = new (ulong Low, ulong High)[Cells];
        for (var cell = 0; cell < Cells; cell++)
        {
            if (!IsOnBoard(cell))
            {
                continue;
            }

            for (var index = 0; index < Squares; index++)
            {
                var other = CellOfIndex[index];
                if (includes(Math.Abs(RowOf[other] - RowOf[cell]), Math.Abs(ColumnOf[other] - ColumnOf[cell])))
                {
                    masks[cell] = index < 64 ? (masks[cell].Low | (1UL << index), masks[cell].High) : (masks[cell].Low, masks[cell].High | (1UL << (index - 64)));
                }
            }
        }

        return masks;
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

    /// <summary>The row and column occupancy of the parent position, read off the child board: the vacated cell was occupied, the filled one empty (−1 after a capture).</summary>
    private readonly ref struct ParentLines(SearchBoard board, int vacated, int filled)
    {
        private readonly int[] rowBits = board.rowBits;
        private readonly int[] columnBits = board.columnBits;

        public int Row(int x)
        {
            var bits = rowBits[x] | (RowOf[vacated] == x ? 1 << ColumnOf[vacated] : 0);
            return filled >= 0 && RowOf[filled] == x ? bits & ~(1 << ColumnOf[filled]) : bits;
        }

        public int Column(int y)
        {
            var bits = columnBits[y] | (ColumnOf[vacated] == y ? 1 << RowOf[vacated] : 0);
            return filled >= 0 && ColumnOf[filled] == y ? bits & ~(1 << RowOf[filled]) : bits;
        }
    }
}
