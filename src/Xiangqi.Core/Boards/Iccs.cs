namespace Xiangqi.Core.Boards;

/// <summary>
/// ICCS move text, such as "b2e2": the file a to i counted from red's left (game column 0 to 8) and the
/// rank 0 to 9 counted from red's side (game row 9 is rank 0, row 0 is rank 9), first of the origin,
/// then of the destination.
/// </summary>
public static class Iccs
{
    public static string Format(int fromX, int fromY, int toX, int toY) =>
        string.Create(4, (fromX, fromY, toX, toY), static (text, move) =>
        {
            text[0] = FileLetter(move.fromY);
            text[1] = RankDigit(move.fromX);
            text[2] = FileLetter(move.toY);
            text[3] = RankDigit(move.toX);
        });

    public static string Format(Move move) => Format(move.FromX, move.FromY, move.ToX, move.ToY);

    /// <summary>One square as ICCS names it, such as "e0" for red's general at the start.</summary>
    public static string Square(int row, int column) => new([FileLetter(column), RankDigit(row)]);

    /// <summary>
    /// Reads a move such as "b2e2" (letters in either case) into its squares; false for any other text,
    /// such as a file beyond i, a rank beyond 9 or a wrong length.
    /// </summary>
    public static bool TryParse(string text, out (int FromX, int FromY, int ToX, int ToY) move)
    {
        move = default;
        if (text.Length != 4
            || !TryColumn(text[0], out var fromY) || !TryRow(text[1], out var fromX)
            || !TryColumn(text[2], out var toY) || !TryRow(text[3], out var toX))
        {
            return false;
        }

        move = (fromX, fromY, toX, toY);
        return true;
    }

    private static bool TryColumn(char letter, out int column)
    {
        column = char.ToLowerInvariant(letter) - 'a';
        return column is >= 0 and < Board.Columns;
    }

    private static bool TryRow(char digit, out int row)
    {
        row = 9 - (digit - '0');
        return digit is >= '0' and <= '9';
    }

    private static char FileLetter(int column) => (char)('a' + column);

    private static char RankDigit(int row) => (char)('0' + (9 - row));
}
