using Xiangqi.Core.Boards;
using Xiangqi.Core.RuleSets;

namespace Xiangqi.Core.Notation;

/// <summary>How a move is spoken: forward, back or along the rank.</summary>
internal enum MoveDirection
{
    Forward,
    Back,
    Along,
}

/// <summary>
/// A move as xiangqi players name it, before it is written in Chinese or WXF: the side and kind of
/// the piece, how it is told from its like pieces, the direction and the number after it.
/// <see cref="File"/> is the file the piece stands on, counted from the mover's right (1 to 9).
/// <see cref="Place"/> and <see cref="PlaceCount"/> tell it from like pieces on the same file: its
/// place counted from the front (0 = the front one) among <see cref="PlaceCount"/> of them, or
/// PlaceCount 0 when the file alone names it. <see cref="WithFile"/> says that the place is not
/// enough because the side has like pieces stacked on more than one file (soldiers only in play).
/// </summary>
internal readonly record struct MoveName(bool Red, int Kind, int File, int Place, int PlaceCount, bool WithFile, MoveDirection Direction, int Number)
{
    public const int General = 0;
    public const int Chariot = 1;
    public const int Horse = 2;
    public const int Cannon = 3;
    public const int Advisor = 4;
    public const int Elephant = 5;
    public const int Soldier = 6;

    /// <summary>The name of <paramref name="move"/> in <paramref name="position"/>, the position before it.</summary>
    public static MoveName Of(int[,] position, Move move)
    {
        var code = position[move.FromX, move.FromY];
        if (!Pieces.IsPiece(code))
        {
            throw new ArgumentException($"no piece stands on the origin of {move}", nameof(move));
        }

        var red = Pieces.IsRed(code);
        var kind = (code - 1) % Pieces.RedOffset;
        var direction = move.ToX == move.FromX ? MoveDirection.Along
            : (move.ToX < move.FromX) == red ? MoveDirection.Forward : MoveDirection.Back;
        var countsSteps = direction != MoveDirection.Along && kind is General or Chariot or Cannon or Soldier;
        var number = countsSteps ? Math.Abs(move.ToX - move.FromX) : FileOf(move.ToY, red);

        var plain = new MoveName(red, kind, FileOf(move.FromY, red), 0, 0, false, direction, number);
        var stack = StackOn(position, code, move.FromY, red);
        if (stack.Count < 2 || (kind is Advisor or Elephant && !NamesTwoMoves(position, move, red)))
        {
            return plain;
        }

        return plain with
        {
            Place = stack.IndexOf(move.FromX),
            PlaceCount = stack.Count,
            WithFile = StackedFiles(position, code) > 1,
        };
    }

    /// <summary>A file counted from the mover's right: red sits at row 9 with column 8 on its right, black at row 0 with column 0 on its right.</summary>
    public static int FileOf(int column, bool red) => red ? Board.Columns - column : column + 1;

    /// <summary>The rows of the pieces <paramref name="code"/> on <paramref name="column"/>, the front one (nearest the other side) first.</summary>
    private static List<int> StackOn(int[,] position, int code, int column, bool red)
    {
        var rows = new List<int>();
        for (var row = 0; row < Board.Rows; row++)
        {
            if (position[row, column] == code)
            {
                rows.Add(row);
            }
        }

        if (!red)
        {
            rows.Reverse();
        }

        return rows;
    }

    /// <summary>How many files hold two or more of the pieces <paramref name="code"/>.</summary>
    private static int StackedFiles(int[,] position, int code)
    {
        var files = 0;
        for (var column = 0; column < Board.Columns; column++)
        {
            var count = 0;
            for (var row = 0; row < Board.Rows; row++)
            {
                count += position[row, column] == code ? 1 : 0;
            }

            files += count > 1 ? 1 : 0;
        }

        return files;
    }

    /// <summary>
    /// Advisors and elephants on one file are not told apart by place: one of them can only go
    /// forward and the other only back, so the plain name is clear. Only a built position where
    /// another one on the file could make the same step needs the place.
    /// </summary>
    private static bool NamesTwoMoves(int[,] position, Move move, bool red)
    {
        var rowStep = move.ToX - move.FromX;
        foreach (var other in RuleSet.Classic.LegalMoves(position, red))
        {
            if (other.FromY == move.FromY && other.FromX != move.FromX && other.Piece == move.Piece
                && other.ToY == move.ToY && other.ToX - other.FromX == rowStep)
            {
                return true;
            }
        }

        return false;
    }
}
