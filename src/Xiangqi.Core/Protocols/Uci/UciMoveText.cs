namespace Xiangqi.Core.Protocols.Uci;

/// <summary>
/// A move as GUIs send it: the origin's and destination's file a to i from red's left and rank 0 to 9
/// from red's side, such as <c>h2e2</c> (the letters and digits of ICCS; upper case is taken too).
/// </summary>
public static class UciMoveText
{
    /// <summary>Reads <paramref name="text"/> into game rows and columns; false when it is not four such characters.</summary>
    public static bool TryParse(string text, out (int FromX, int FromY, int ToX, int ToY) move)
    {
        move = default;
        if (text.Length != 4 || !TrySquare(text[0], text[1], out var from) || !TrySquare(text[2], text[3], out var to))
        {
            return false;
        }

        move = (from.Row, from.Column, to.Row, to.Column);
        return true;
    }

    private static bool TrySquare(char file, char rank, out (int Row, int Column) square)
    {
        var column = char.ToLowerInvariant(file) - 'a';
        var fromRed = rank - '0';
        square = (Board.Rows - 1 - fromRed, column);
        return column is >= 0 and < Board.Columns && fromRed is >= 0 and < Board.Rows;
    }
}
