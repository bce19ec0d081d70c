using Xiangqi.Core.Boards;

namespace Xiangqi.Core.RuleSets;

/// <summary>
/// The game's own rules for one move: the movement rule of each kind of piece, no capture of one's
/// own pieces, and no move that leaves the two generals facing each other on an open column.
/// A move that leaves one's own general attacked is legal; the game ends only when a general is taken.
/// Positions are 10 × 9 tables of piece codes indexed [row, column]; no operation writes to them.
/// One instance is not for two threads at once: the facing test plays the move on a table of its own.
/// </summary>
public sealed class GameRules
{
    // The facing test plays the move on this copy; one table per instance keeps it allocation-free.
    private readonly int[,] scratch = new int[Board.Rows, Board.Columns];

    /// <summary>The complete legality test for moving the piece on (fromX, fromY) to (toX, toY).</summary>
    public bool IsValidMove(int[,] position, int fromX, int fromY, int toX, int toY)
    {
        var moving = position[fromX, fromY];
        var target = position[toX, toY];
        if (Pieces.IsSameSide(moving, target))
        {
            return false;
        }

        return IsReachable(moving, position, fromX, fromY, toX, toY);
    }

    /// <summary>
    /// The legality test without the own-side test: a geometrically valid move onto a piece of the
    /// mover's own side is accepted, which is how the evaluation finds the pieces a piece guards.
    /// </summary>
    public bool IsReachable(int moving, int[,] position, int fromX, int fromY, int toX, int toY)
    {
        // No piece rule covers an empty origin or an unknown code; refusing keeps a click on an
        // empty cell from being taken for a move.
        if (position[fromX, fromY] == Pieces.Empty || !Pieces.IsPiece(moving))
        {
            return false;
        }

        if (toX == fromX && toY == fromY)
        {
            return false;
        }

        if (!KeepsGeneralsApart(position, fromX, fromY, toX, toY))
        {
            return false;
        }

        var dx = toX - fromX;
        var dy = toY - fromY;
        return moving switch
        {
            Pieces.BlackGeneral => InPalaceColumns(toY) && toX <= 2 && IsOrthogonalStep(dx, dy),
            Pieces.RedGeneral => InPalaceColumns(toY) && toX >= 7 && IsOrthogonalStep(dx, dy),
            Pieces.BlackAdvisor => InPalaceColumns(toY) && toX <= 2 && IsDiagonalStep(dx, dy),
            Pieces.RedAdvisor => InPalaceColumns(toY) && toX >= 7 && IsDiagonalStep(dx, dy),
            Pieces.BlackElephant => toX <= 4 && IsElephantMove(position, fromX, fromY, toX, toY),
            Pieces.RedElephant => toX >= 5 && IsElephantMove(position, fromX, fromY, toX, toY),
            Pieces.BlackHorse or Pieces.RedHorse => IsHorseMove(position, fromX, fromY, dx, dy),
            Pieces.BlackChariot or Pieces.RedChariot => IsInLine(dx, dy) && CountBetween(position, fromX, fromY, toX, toY) == 0,
            Pieces.BlackCannon or Pieces.RedCannon => IsInLine(dx, dy) && IsCannonMove(position, fromX, fromY, toX, toY),
            Pieces.BlackSoldier => IsBlackSoldierMove(fromX, toX, dx, dy),
            Pieces.RedSoldier => IsRedSoldierMove(fromX, toX, dx, dy),
            _ => false,
        };
    }

    /// <summary>
    /// True when the move does not leave the generals facing each other on an open column.
    /// Each general is looked for only in its own palace; a missing one counts as standing on
    /// (0, 0), so a capture of a general always passes.
    /// </summary>
    public bool KeepsGeneralsApart(int[,] position, int fromX, int fromY, int toX, int toY)
    {
        Array.Copy(position, scratch, scratch.Length);
        scratch[toX, toY] = scratch[fromX, fromY];
        scratch[fromX, fromY] = Pieces.Empty;

        var (bx, by) = FindInPalace(scratch, Pieces.BlackGeneral, Board.BlackPalaceFirstRow) ?? (0, 0);
        var (rx, ry) = FindInPalace(scratch, Pieces.RedGeneral, Board.RedPalaceFirstRow) ?? (0, 0);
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
            if (scratch[r, by] != Pieces.Empty)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Where the general of one side stands in its palace (the last such cell, row by row), or none.</summary>
    public static (int X, int Y)? FindGeneral(int[,] position, bool red) =>
        FindInPalace(position, Pieces.General(red), red ? Board.RedPalaceFirstRow : Board.BlackPalaceFirstRow);

    /// <summary>
    /// The pieces that give check: every chariot, horse, cannon and soldier with a valid move onto the
    /// cell of the enemy general given, black's aimed at <paramref name="redGeneral"/> and red's at
    /// <paramref name="blackGeneral"/>, visited row by row.
    /// </summary>
    public int CountCheckingPieces(int[,] position, (int X, int Y) blackGeneral, (int X, int Y) redGeneral)
    {
        var count = 0;
        for (var row = 0; row < Board.Rows; row++)
        {
            for (var column = 0; column < Board.Columns; column++)
            {
                var (targetX, targetY) = position[row, column] switch
                {
                    Pieces.BlackChariot or Pieces.BlackHorse or Pieces.BlackCannon or Pieces.BlackSoldier => redGeneral,
                    Pieces.RedChariot or Pieces.RedHorse or Pieces.RedCannon or Pieces.RedSoldier => blackGeneral,
                    _ => (-1, -1),
                };
                if (targetX >= 0 && IsValidMove(position, row, column, targetX, targetY))
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>True when the general of <paramref name="red"/>'s side stands in its palace and an enemy piece could take it.</summary>
    public bool IsInCheck(int[,] position, bool red) =>
        FindGeneral(position, red) is { } general && CountAttackers(position, general, !red) > 0;

    /// <summary>
    /// The end of a game under these rules: won by the side whose opponent's general has left its
    /// palace (it was taken), red's looked for first; none while both stand.
    /// </summary>
    public static GameResult ResultOf(int[,] position)
    {
        if (FindGeneral(position, red: true) is null)
        {
            return GameResult.BlackWon;
        }

        return FindGeneral(position, red: false) is null ? GameResult.RedWon : GameResult.None;
    }

    /// <summary>Pieces of one side that could take on <paramref name="target"/>.</summary>
    private int CountAttackers(int[,] position, (int X, int Y) target, bool red)
    {
        var count = 0;
        for (var row = 0; row < Board.Rows; row++)
        {
            for (var column = 0; column < Board.Columns; column++)
            {
                var code = position[row, column];
                if ((red ? Pieces.IsRed(code) : Pieces.IsBlack(code)) && IsValidMove(position, row, column, target.X, target.Y))
                {
                    count++;
                }
            }
        }

        return count;
    }

    private static bool InPalaceColumns(int y) => y is >= Board.PalaceFirstColumn and <= Board.PalaceLastColumn;

    private static bool IsOrthogonalStep(int dx, int dy) => Math.Abs(dx) + Math.Abs(dy) == 1;

    private static bool IsDiagonalStep(int dx, int dy) => Math.Abs(dx) == 1 && Math.Abs(dy) == 1;

    private static bool IsInLine(int dx, int dy) => dx == 0 || dy == 0;

    private static bool IsElephantMove(int[,] position, int fromX, int fromY, int toX, int toY) =>
        Math.Abs(toX - fromX) == 2 && Math.Abs(toY - fromY) == 2
        && position[(fromX + toX) / 2, (fromY + toY) / 2] == Pieces.Empty;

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
        return position[legX, legY] == Pieces.Empty;
    }

    private static bool IsCannonMove(int[,] position, int fromX, int fromY, int toX, int toY)
    {
        var between = CountBetween(position, fromX, fromY, toX, toY);
        return position[toX, toY] == Pieces.Empty ? between == 0 : between == 1;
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
            if (position[x, y] != Pieces.Empty)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>The last cell of the palace starting at <paramref name="firstRow"/> holding <paramref name="code"/>, else none.</summary>
    private static (int X, int Y)? FindInPalace(int[,] position, int code, int firstRow)
    {
        (int, int)? found = null;
        for (var x = firstRow; x < firstRow + 3; x++)
        {
            for (var y = Board.PalaceFirstColumn; y <= Board.PalaceLastColumn; y++)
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
