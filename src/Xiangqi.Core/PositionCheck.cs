using Xiangqi.Core.Boards;

namespace Xiangqi.Core;

/// <summary>
/// Whether a game can be played from a position, and if not why, in words. Two rules:
/// no more pieces of a kind and side than one set holds (so one general and at most 16 pieces a side),
/// and each side's general in its own palace. The rules look for a general only in its palace, so a
/// position where one stands elsewhere, or is missing, is a game decided before its first move; and
/// the board scene has one icon and figure for each piece of a set, as the searches have room for one
/// set. Every way a position comes in from outside (the command line's verbs, the window's --fen, the
/// engine's position fen, a saved game's start) is checked here, so all refuse the same positions for
/// the same reason.
/// </summary>
public static class PositionCheck
{
    private static readonly IReadOnlyDictionary<int, int> SetCounts =
        Board.Start().Cast<int>().Where(Pieces.IsPiece).CountBy(code => code).ToDictionary();

    private static readonly string[] KindNames = ["general", "chariot", "horse", "cannon", "advisor", "elephant", "soldier"];

    /// <summary>Why no game can be played from <paramref name="board"/> (a board of piece codes), or none when one can.</summary>
    public static string? Problem(int[,] board)
    {
        ArgumentNullException.ThrowIfNull(board);
        if (board.GetLength(0) != Board.Rows || board.GetLength(1) != Board.Columns)
        {
            throw new ArgumentException($"a board has {Board.Rows} rows of {Board.Columns} cells", nameof(board));
        }

        return TooManyOfAKind(board) ?? GeneralProblem(board, red: true) ?? GeneralProblem(board, red: false);
    }

    /// <summary>
    /// The position of <paramref name="fen"/> when a game can be played from it; otherwise a
    /// <see cref="FormatException"/> saying what is wrong, with the text or with the position.
    /// </summary>
    public static FenPosition ReadFen(string fen)
    {
        var position = Fen.Parse(fen);
        return Problem(position.Board) is { } problem ? throw new FormatException(problem) : position;
    }

    private static string? TooManyOfAKind(int[,] board)
    {
        foreach (var (code, count) in board.Cast<int>().Where(Pieces.IsPiece).CountBy(code => code).OrderBy(pair => pair.Key))
        {
            var most = SetCounts[code];
            if (count > most)
            {
                return $"the position has {count} {Named(code)}s '{Fen.PieceLetter(code)}', a set has {most}";
            }
        }

        return null;
    }

    private static string? GeneralProblem(int[,] board, bool red)
    {
        var general = Pieces.General(red);
        var firstRow = red ? Board.RedPalaceFirstRow : Board.BlackPalaceFirstRow;
        for (var row = 0; row < Board.Rows; row++)
        {
            for (var column = 0; column < Board.Columns; column++)
            {
                if (board[row, column] != general)
                {
                    continue;
                }

                var inPalace = row >= firstRow && row < firstRow + 3 && column is >= Board.PalaceFirstColumn and <= Board.PalaceLastColumn;
                return inPalace ? null : $"the {Named(general)} stands on {Iccs.Square(row, column)}, outside its palace";
            }
        }

        return $"the position has no {Named(general)}";
    }

    /// <summary>A piece in words: "red chariot".</summary>
    private static string Named(int code) =>
        $"{(Pieces.IsRed(code) ? "red" : "black")} {KindNames[(code - 1) % Pieces.RedOffset]}";
}
