namespace Xiangqi.Game;

/// <summary>
/// Decides whether one move is legal: the movement rule of each kind of piece, no capture of one's
/// own pieces, and no move that leaves the two generals facing each other on an open column.
/// A move that leaves one's own general attacked is legal; the game ends only when a general is taken.
/// Positions are 10 × 9 tables of piece codes indexed [row, column]; no operation writes to them.
/// </summary>
public sealed class Rules
{
    private const int Rows = 10;
    private const int Columns = 9;

    // The facing test plays the move on this copy; one table per instance keeps it allocation-free.
    private readonly int[,] scratch = new int[Rows, Columns];

    /// <summary>The complete legality test for moving the piece on (FromX, FromY) to (ToX, ToY).</summary>
    public bool IsValidMove(int[,] position, int FromX, int FromY, int ToX, int ToY)
    {
        var moving = position[FromX, FromY];
        var target = position[ToX, ToY];
        if (IsSameSide(moving, target))
        {
            return false;
        }

        return IsVaild(moving, position, FromX, FromY, ToX, ToY);
    }

    /// <summary>True when both codes are black pieces or both are red pieces; an empty cell has no side.</summary>
    public bool IsSameSide(int x, int y)
    {
        if (IsBlack(x))
        {
            return IsBlack(y);
        }

        if (IsRed(x))
        {
            return IsRed(y);
        }

        return false;
    }

    public bool IsBlack(int x) => x is >= 1 and <= 7;

    public bool IsRed(int x) => x is >= 8 and <= 14;

    /// <summary>
    /// The legality test without the own-side test: a geometrically valid move onto a piece of the
    /// mover's own side is accepted, which is how the evaluation finds the pieces a piece guards.
    /// </summary>
    public bool IsVaild(int moveChessID, int[,] position, int FromX, int FromY, int ToX, int ToY)
    {
        // No piece rule covers an empty origin or an unknown code; refusing keeps a click on an
        // empty cell from being taken for a move.
        if (position[FromX, FromY] == 0 || !IsPiece(moveChessID))
        {
            return false;
        }

        if (ToX == FromX && ToY == FromY)
        {
            return false;
        }

        if (!KingKill(position, FromX, FromY, ToX, ToY))
        {
            return false;
        }

        var dx = ToX - FromX;
        var dy = ToY - FromY;
        return moveChessID switch
        {
            1 => InPalaceColumns(ToY) && ToX <= 2 && IsOrthogonalStep(dx, dy),
            8 => InPalaceColumns(ToY) && ToX >= 7 && IsOrthogonalStep(dx, dy),
            5 => InPalaceColumns(ToY) && ToX <= 2 && IsDiagonalStep(dx, dy),
            12 => InPalaceColumns(ToY) && ToX >= 7 && IsDiagonalStep(dx, dy),
            6 => ToX <= 4 && IsElephantMove(position, FromX, FromY, ToX, ToY),
            13 => ToX >= 5 && IsElephantMove(position, FromX, FromY, ToX, ToY),
            3 or 10 => IsHorseMove(position, FromX, FromY, dx, dy),
            2 or 9 => IsInLine(dx, dy) && CountBetween(position, FromX, FromY, ToX, ToY) == 0,
            4 or 11 => IsInLine(dx, dy) && IsCannonMove(position, FromX, FromY, ToX, ToY),
            7 => IsBlackSoldierMove(FromX, ToX, dx, dy),
            14 => IsRedSoldierMove(FromX, ToX, dx, dy),
            _ => false,
        };
    }

    /// <summary>
    /// True when the move does not leave the generals facing each other on an open column.
    /// Each general is looked for only in its own palace; a missing one counts as standing on
    /// (0, 0), so a capture of a general always passes.
    /// </summary>
    public bool KingKill(int[,] position, int FromX, int FromY, int ToX, int ToY)
    {
        Array.Copy(position, scratch, scratch.Length);
        scratch[ToX, ToY] = scratch[FromX, FromY];
        scratch[FromX, FromY] = 0;

        var (bx, by) = FindInPalace(scratch, 1, firstRow: 0);
        var (rx, ry) = FindInPalace(scratch, 8, firstRow: 7);
        if (by != ry)
        {
            return true;
        }

        if (bx + 1 >= rx)
        {
            return false;
        }

        for (var r = bx + 1; r < rx; r++)
        {
            if (scratch[r, by] != 0)
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsPiece(int code) => code is >= 1 and <= 14;

    private static bool InPalaceColumns(int y) => y is >= 3 and <= 5;

    private static bool IsOrthogonalStep(int dx, int dy) => Math.Abs(dx) + Math.Abs(dy) == 1;

    private static bool IsDiagonalStep(int dx, int dy) => Math.Abs(dx) == 1 && Math.Abs(dy) == 1;

    private static bool IsInLine(int dx, int dy) => dx == 0 || dy == 0;

    private static bool IsElephantMove(int[,] position, int fromX, int fromY, int toX, int toY) =>
        Math.Abs(toX - fromX) == 2 && Math.Abs(toY - fromY) == 2
        && position[(fromX + toX) / 2, (fromY + toY) / 2] == 0;

    private static bool IsHorseMove(int[,] position, int fromX, int fromY, int dx, int dy)
    {
        var adx = Math.Abs(dx);
        var ady = Math.Abs(dy);
        if (!((adx == 2 && ady == 1) || (adx == 1 && ady == 2)))
        {
            return false;
        }

        // The leg is the cell next to the origin in the direction of the long stride.
        var (legX, legY) = dy == 2 ? (fromX, fromY + 1)
            : dy == -2 ? (fromX, fromY - 1)
            : dx == 2 ? (fromX + 1, fromY)
            : (fromX - 1, fromY);
        return position[legX, legY] == 0;
    }

    private static bool IsCannonMove(int[,] position, int fromX, int fromY, int toX, int toY)
    {
        var between = CountBetween(position, fromX, fromY, toX, toY);
        return position[toX, toY] == 0 ? between == 0 : between == 1;
    }

    private static bool IsBlackSoldierMove(int fromX, int toX, int dx, int dy)
    {
        var crossedRiver = fromX >= 5;
        return toX >= fromX && (crossedRiver || toX != fromX) && dx + Math.Abs(dy) == 1;
    }

    private static bool IsRedSoldierMove(int fromX, int toX, int dx, int dy)
    {
        var crossedRiver = fromX <= 4;
        return toX <= fromX && (crossedRiver || toX != fromX) && -dx + Math.Abs(dy) == 1;
    }

    /// <summary>Occupied cells strictly between two cells of one row or one column.</summary>
    private static int CountBetween(int[,] position, int fromX, int fromY, int toX, int toY)
    {
        var stepX = Math.Sign(toX - fromX);
        var stepY = Math.Sign(toY - fromY);
        var count = 0;
        for (int x = fromX + stepX, y = fromY + stepY; x != toX || y != toY; x += stepX, y += stepY)
        {
            if (position[x, y] != 0)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>The last cell of the palace starting at <paramref name="firstRow"/> holding <paramref name="code"/>, else (0, 0).</summary>
    private static (int X, int Y) FindInPalace(int[,] position, int code, int firstRow)
    {
        var found = (0, 0);
        for (var x = firstRow; x < firstRow + 3; x++)
        {
            for (var y = 3; y <= 5; y++)
            {
                if (position[x, y] == code)
                {
                    found = (x, y);
                }
            }
        }

        return found;
    }
}
