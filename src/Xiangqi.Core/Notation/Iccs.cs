namespace Xiangqi.Core.Notation;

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

    private static char FileLetter(int column) => (char)('a' + column);

    private static char RankDigit(int row) => (char)('0' + (9 - row));
}
