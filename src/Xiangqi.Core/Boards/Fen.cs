namespace Xiangqi.Core.Boards;

/// <summary>
/// A position read from FEN: the game's 10 × 9 board of piece codes, the side to move and the half-move
/// clock (the moves of either side since the last capture, 0 when the FEN does not give it).
/// </summary>
public sealed record FenPosition(int[,] Board, bool RedToMove, int HalfMoveClock = 0);

/// <summary>
/// Reads and writes xiangqi FEN: ten ranks separated by '/', the first being black's back rank (game row 0);
/// upper case is red; K A B N R C P, with E for the elephant and H for the horse; a digit counts empty
/// files. The side to move ("w" or "r" for red, "b" for black) is optional and red when missing. Of the
/// fields after it, the fifth of the FEN is read: the half-move clock, the moves since the last capture,
/// from 0 to <see cref="MaxHalfMoveClock"/> (the sixty moves of each side that draw); the others are
/// ignored ("-" for a clock not kept is 0). Pieces may stand anywhere: only the shape of the text is checked.
/// Error messages number the ranks as written, 1 to 10.
/// </summary>
public static class Fen
{
    public const string Start = "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w - - 0 1";

    /// <summary>The most a half-move clock can be: at sixty moves of each side without a capture the game is drawn.</summary>
    public const int MaxHalfMoveClock = 120;

    private const int HalfMoveClockField = 4;

    private const int Ranks = 10;
    private const int Files = 9;

    /// <summary>Parses <paramref name="fen"/>; a malformed text throws a <see cref="FormatException"/> saying what is wrong.</summary>
    public static FenPosition Parse(string fen)
    {
        var fields = fen.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (fields.Length == 0)
        {
            throw new FormatException("FEN is empty");
        }

        var board = ParseBoard(fields[0]);
        var redToMove = fields.Length < 2 || ParseSide(fields[1]);
        var clock = fields.Length > HalfMoveClockField ? ParseHalfMoveClock(fields[HalfMoveClockField]) : 0;
        return new FenPosition(board, redToMove, clock);
    }

    /// <summary>The game's code for a FEN piece letter, or 0 for a letter that names no piece.</summary>
    public static int PieceCode(char letter)
    {
        // FEN letters are ASCII: a look-alike such as the Kelvin sign must not read as a general.
        if (!char.IsAsciiLetter(letter))
        {
            return 0;
        }

        var blackCode = char.ToLowerInvariant(letter) switch
        {
            'k' => 1,
            'r' => 2,
            'n' or 'h' => 3,
            'c' => 4,
            'a' => 5,
            'b' or 'e' => 6,
            'p' => 7,
            _ => 0,
        };
        return blackCode != 0 && char.IsUpper(letter) ? blackCode + 7 : blackCode;
    }

    /// <summary>
    /// Writes <paramref name="board"/> as FEN with the side to move ("w" red, "b" black), no castling or
    /// en passant fields ("- -"), the given half-move clock and full-move number.
    /// </summary>
    public static string Write(int[,] board, bool redToMove, int fullMoveNumber = 1, int halfMoveClock = 0)
    {
        var text = new System.Text.StringBuilder(64);
        for (var row = 0; row < Ranks; row++)
        {
            if (row > 0)
            {
                text.Append('/');
            }

            var empty = 0;
            for (var file = 0; file < Files; file++)
            {
                var letter = PieceLetter(board[row, file]);
                if (letter == '\0')
                {
                    empty++;
                    continue;
                }

                if (empty > 0)
                {
                    text.Append((char)('0' + empty));
                    empty = 0;
                }

                text.Append(letter);
            }

            if (empty > 0)
            {
                text.Append((char)('0' + empty));
            }
        }

        text.Append(redToMove ? " w - - " : " b - - ");
        text.Append(Math.Clamp(halfMoveClock, 0, MaxHalfMoveClock).ToString(System.Globalization.CultureInfo.InvariantCulture));
        text.Append(' ');
        text.Append(Math.Max(1, fullMoveNumber).ToString(System.Globalization.CultureInfo.InvariantCulture));
        return text.ToString();
    }

    /// <summary>The FEN letter of a piece code (upper case red), or '\0' for an empty square or an unknown code.</summary>
    public static char PieceLetter(int code)
    {
        const string Letters = "krncabp";
        if (code is < 1 or > 14)
        {
            return '\0';
        }

        var black = Letters[(code - 1) % 7];
        return code >= 8 ? char.ToUpperInvariant(black) : black;
    }

    private static int[,] ParseBoard(string placement)
    {
        var ranks = placement.Split('/');
        if (ranks.Length != Ranks)
        {
            throw new FormatException($"FEN has {Count(ranks.Length, "rank")}, expected {Ranks}");
        }

        var board = new int[Ranks, Files];
        for (var row = 0; row < Ranks; row++)
        {
            ParseRank(ranks[row], row, board);
        }

        return board;
    }

    private static void ParseRank(string rank, int row, int[,] board)
    {
        var rankNumber = row + 1;
        var file = 0;
        foreach (var rune in rank.EnumerateRunes())
        {
            if (rune.Value is >= '1' and <= '9')
            {
                file += rune.Value - '0';
                continue;
            }

            var code = rune.IsBmp ? PieceCode((char)rune.Value) : 0;
            if (code == 0)
            {
                throw new FormatException($"FEN rank {rankNumber} has {Shown(rune)}, which is neither a piece letter nor a count of empty files");
            }

            if (file < Files)
            {
                board[row, file] = code;
            }

            file++;
        }

        if (file != Files)
        {
            throw new FormatException($"FEN rank {rankNumber} has {Count(file, "file")}, expected {Files}");
        }
    }

    /// <summary>A character as the message shows it: itself, with its code point when it is not ASCII (a look-alike, an emoji).</summary>
    private static string Shown(System.Text.Rune rune) => rune.IsAscii ? $"'{rune}'" : $"'{rune}' (U+{rune.Value:X4})";

    private static string Count(int n, string noun) => n == 1 ? $"1 {noun}" : $"{n} {noun}s";

    /// <summary>The clock's number; "-", as some writers leave a field they do not keep, is 0.</summary>
    private static int ParseHalfMoveClock(string field)
    {
        if (field == "-")
        {
            return 0;
        }

        if (field.Length > 0 && field.Length <= 4 && field.All(char.IsAsciiDigit))
        {
            var clock = int.Parse(field, System.Globalization.CultureInfo.InvariantCulture);
            if (clock <= MaxHalfMoveClock)
            {
                return clock;
            }
        }

        throw new FormatException($"FEN half-move clock is '{EchoedText.Cut(field)}', expected a whole number from 0 to {MaxHalfMoveClock}");
    }

    private static bool ParseSide(string side) => side switch
    {
        "w" or "r" => true,
        "b" => false,
        _ => throw new FormatException($"FEN side to move is '{EchoedText.Cut(side)}', expected w, r or b"),
    };
}
