using System.Numerics;
using static Xiangqi.Core.Boards.BoardGeometry;

namespace Xiangqi.Core.Boards;

/// <summary>
/// The board the fast search plays on: the mailbox of piece codes, per side the set of occupied
/// generation indices (so that pieces are visited in the generator's order), where each general
/// stands, and two keys kept up to date by <see cref="Make"/> and <see cref="Unmake"/>: a Zobrist
/// hash that picks a table slot, and the whole position packed four bits a square, which decides
/// whether a slot holds this position.
/// </summary>
internal sealed class SearchBoard
{
    /// <summary>Four bits per square over the 90 generation indices.</summary>
    public const int PackedWords = 6;

    private static readonly ulong[] Zobrist = RandomKeys.Make(15 * Cells, seed: 0x9E3779B97F4A7C15UL);

    public readonly byte[] cells = new byte[Cells];

    /// <summary>Occupied generation indices of black (0) and red (1): indices 0–63 and 64–89.</summary>
    public readonly ulong[] low = new ulong[2];

    public readonly ulong[] high = new ulong[2];

    public readonly ulong[] packed = new ulong[PackedWords];

    /// <summary>Occupied generation indices by piece code: indices 0–63 in <see cref="codeLow"/>, 64–89 in <see cref="codeHigh"/>.</summary>
    public readonly ulong[] codeLow = new ulong[15];

    public readonly ulong[] codeHigh = new ulong[15];

    /// <summary>Occupancy of each row, bit y for column y.</summary>
    public readonly int[] rowBits = new int[Rows];

    /// <summary>Occupancy of each column, bit x for row x.</summary>
    public readonly int[] columnBits = new int[Columns];

    /// <summary>The cell of the black general, −1 once it is taken.</summary>
    public int blackGeneral;

    /// <summary>The cell of the red general, −1 once it is taken.</summary>
    public int redGeneral;

    public ulong hash;

    /// <summary>
    /// Whether a board can load <paramref name="position"/>: piece codes only, at most one general a
    /// side and at most 16 pieces a side. Any other position is left to the plain search.
    /// </summary>
    public static bool Accepts(int[,] position)
    {
        int blackGenerals = 0, redGenerals = 0, black = 0, red = 0;
        foreach (var code in position)
        {
            if (code is < 0 or > RedSoldier)
            {
                return false;
            }

            blackGenerals += code == BlackGeneral ? 1 : 0;
            redGenerals += code == RedGeneral ? 1 : 0;
            black += IsBlack(code) ? 1 : 0;
            red += IsRed(code) ? 1 : 0;
        }

        return blackGenerals <= 1 && redGenerals <= 1 && black <= MoveGenerator.MaxPieces && red <= MoveGenerator.MaxPieces;
    }

    /// <summary>
    /// Loads <paramref name="position"/>. The search needs at most one general a side, standing in its
    /// palace; <see cref="Accepts"/> checks this before it loads a board.
    /// </summary>
    public void Load(int[,] position)
    {
        Array.Fill(cells, Off);
        Array.Clear(low);
        Array.Clear(high);
        Array.Clear(packed);
        Array.Clear(codeLow);
        Array.Clear(codeHigh);
        Array.Clear(rowBits);
        Array.Clear(columnBits);
        hash = 0;
        blackGeneral = -1;
        redGeneral = -1;
        for (var x = 0; x < Rows; x++)
        {
            for (var y = 0; y < Columns; y++)
            {
                var cell = Cell(x, y);
                var code = position[x, y];
                cells[cell] = 0;
                if (code != 0)
                {
                    Put(cell, code);
                }
            }
        }
    }

    /// <summary>The board as a 10 × 9 table of codes.</summary>
    public int[,] ToArray()
    {
        var board = new int[Rows, Columns];
        for (var x = 0; x < Rows; x++)
        {
            for (var y = 0; y < Columns; y++)
            {
                board[x, y] = cells[Cell(x, y)];
            }
        }

        return board;
    }

    /// <summary>Plays the move from cell <paramref name="from"/> to <paramref name="to"/>; returns the code it captured, 0 if none.</summary>
    public int Make(int from, int to)
    {
        var captured = cells[to];
        if (captured != 0)
        {
            Remove(to, captured);
        }

        var moving = cells[from];
        Remove(from, moving);
        Put(to, moving);
        return captured;
    }

    /// <summary>Takes back the move from <paramref name="from"/> to <paramref name="to"/> that captured <paramref name="captured"/>.</summary>
    public void Unmake(int from, int to, int captured)
    {
        var moving = cells[to];
        Remove(to, moving);
        Put(from, moving);
        if (captured != 0)
        {
            Put(to, captured);
        }
    }

    /// <summary>
    /// Moves the piece on <paramref name="from"/> onto <paramref name="to"/> for a look at the attacks
    /// only: the cells, the line occupancy and the generals' cells follow, the keys and the sets of
    /// indices do not. Returns the code it took. Such moves are taken back with <see cref="SlideBack"/>,
    /// the last first, before the board is used otherwise.
    /// </summary>
    public int Slide(int from, int to)
    {
        var captured = cells[to];
        var moving = cells[from];
        cells[to] = moving;
        cells[from] = 0;
        rowBits[RowOf[from]] &= ~(1 << ColumnOf[from]);
        columnBits[ColumnOf[from]] &= ~(1 << RowOf[from]);
        rowBits[RowOf[to]] |= 1 << ColumnOf[to];
        columnBits[ColumnOf[to]] |= 1 << RowOf[to];
        SetGeneral(moving, to);
        SetGeneral(captured, -1);
        return captured;
    }

    /// <summary>Takes back the <see cref="Slide"/> from <paramref name="from"/> to <paramref name="to"/> that took <paramref name="captured"/>.</summary>
    public void SlideBack(int from, int to, int captured)
    {
        var moving = cells[to];
        cells[from] = moving;
        cells[to] = (byte)captured;
        rowBits[RowOf[from]] |= 1 << ColumnOf[from];
        columnBits[ColumnOf[from]] |= 1 << RowOf[from];
        if (captured == 0)
        {
            rowBits[RowOf[to]] &= ~(1 << ColumnOf[to]);
            columnBits[ColumnOf[to]] &= ~(1 << RowOf[to]);
        }

        SetGeneral(moving, from);
        SetGeneral(captured, to);
    }

    /// <summary>The number of pieces of the side (true = red).</summary>
    public int PieceCount(bool red) => BitOperations.PopCount(low[red ? 1 : 0]) + BitOperations.PopCount(high[red ? 1 : 0]);

    private void SetGeneral(int code, int cell)
    {
        if (code == BlackGeneral)
        {
            blackGeneral = cell;
        }
        else if (code == RedGeneral)
        {
            redGeneral = cell;
        }
    }

    private void Put(int cell, int code)
    {
        cells[cell] = (byte)code;
        var index = IndexOfCell[cell];
        var side = code >= RedGeneral ? 1 : 0;
        if (index < 64)
        {
            low[side] |= 1UL << index;
            codeLow[code] |= 1UL << index;
        }
        else
        {
            high[side] |= 1UL << (index - 64);
            codeHigh[code] |= 1UL << (index - 64);
        }

        packed[index >> 4] ^= (ulong)code << ((index & 15) * 4);
        hash ^= Zobrist[(code * Cells) + cell];
        rowBits[RowOf[cell]] |= 1 << ColumnOf[cell];
        columnBits[ColumnOf[cell]] |= 1 << RowOf[cell];
        if (code == BlackGeneral)
        {
            blackGeneral = cell;
        }
        else if (code == RedGeneral)
        {
            redGeneral = cell;
        }
    }

    private void Remove(int cell, int code)
    {
        cells[cell] = 0;
        var index = IndexOfCell[cell];
        var side = code >= RedGeneral ? 1 : 0;
        if (index < 64)
        {
            low[side] &= ~(1UL << index);
            codeLow[code] &= ~(1UL << index);
        }
        else
        {
            high[side] &= ~(1UL << (index - 64));
            codeHigh[code] &= ~(1UL << (index - 64));
        }

        packed[index >> 4] ^= (ulong)code << ((index & 15) * 4);
        hash ^= Zobrist[(code * Cells) + cell];
        rowBits[RowOf[cell]] &= ~(1 << ColumnOf[cell]);
        columnBits[ColumnOf[cell]] &= ~(1 << RowOf[cell]);
        if (code == BlackGeneral)
        {
            blackGeneral = -1;
        }
        else if (code == RedGeneral)
        {
            redGeneral = -1;
        }
    }
}
