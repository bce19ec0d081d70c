using System.Globalization;

namespace Xiangqi.Core.Notation;

/// <summary>
/// A score from red's side, as a record's comment gives it: centipawns written in pawns ({+0.45}, {-1.20}),
/// or a mate in <see cref="MateIn"/> moves ({+M3} red mates in three, {-M3} black does; {+M0} black is mated).
/// A mate's <see cref="Centipawns"/> are <see cref="Mate"/>, red's way or black's.
/// </summary>
public readonly record struct RedScore(int Centipawns, int? MateIn = null)
{
    /// <summary>The centipawns a mate stands for: beyond every material count.</summary>
    public const int Mate = 30000;

    /// <summary>A mate in <paramref name="moves"/> moves, for red when <paramref name="redMates"/>, else for black.</summary>
    public static RedScore MateFor(bool redMates, int moves) => new(redMates ? Mate : -Mate, Math.Abs(moves));

    public bool IsMate => MateIn is not null;

    /// <summary>The score written as a record's comment holds it: +0.45, -1.20, +M3, -M3.</summary>
    public string ToText() => MateIn is { } moves
        ? (Centipawns < 0 ? "-M" : "+M") + moves.ToString(CultureInfo.InvariantCulture)
        : (Centipawns < 0 ? "-" : "+") + (Math.Abs(Centipawns) / 100.0).ToString("0.00", CultureInfo.InvariantCulture);

    public override string ToString() => ToText();

    /// <summary>Reads <see cref="ToText"/>'s form back; false for any other text.</summary>
    public static bool TryParse(string text, out RedScore score)
    {
        score = default;
        if (text.Length < 2 || text[0] is not ('+' or '-'))
        {
            return false;
        }

        var sign = text[0] == '-' ? -1 : 1;
        var body = text.AsSpan(1);
        if (body[0] == 'M')
        {
            if (!int.TryParse(body[1..], NumberStyles.None, CultureInfo.InvariantCulture, out var moves) || moves > 1000)
            {
                return false;
            }

            score = MateFor(sign > 0, moves);
            return true;
        }

        var dot = body.IndexOf('.');
        if (dot < 1 || body.Length - dot != 3
            || !int.TryParse(body[..dot], NumberStyles.None, CultureInfo.InvariantCulture, out var pawns)
            || !int.TryParse(body[(dot + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var hundredths)
            || pawns > 1000)
        {
            return false;
        }

        score = new RedScore(sign * ((pawns * 100) + hundredths));
        return true;
    }
}

/// <summary>
/// What a record says of one move beside its name: its mark as a numeric glyph (<see cref="Glyph"/>, $1 to $6:
/// ! ? !! ?? !? ?!), the score after it from red's side, and the better move in Chinese notation. A move
/// without any has <see cref="None"/>.
/// </summary>
public sealed record MoveNote(int? Glyph = null, RedScore? Score = null, string? Better = null)
{
    /// <summary>The comment's word before the better move: {better: 炮二平五}.</summary>
    public const string BetterPrefix = "better: ";

    public static readonly MoveNote None = new();

    /// <summary>The marks a move may carry after it, by their glyph numbers $1 to $6.</summary>
    private static readonly string[] Marks = ["!", "?", "!!", "??", "!?", "?!"];

    public bool IsEmpty => Glyph is null && Score is null && Better is null;

    /// <summary>The glyph of a mark written after a move (?, ??, ?!, ...), or none.</summary>
    public static int? GlyphOfMark(string mark)
    {
        var i = Array.IndexOf(Marks, mark);
        return i < 0 ? null : i + 1;
    }

    /// <summary>The mark of glyph <paramref name="glyph"/> ($2: ?), or none beyond $1 to $6.</summary>
    public static string? MarkOf(int glyph) => glyph is >= 1 and <= 6 ? Marks[glyph - 1] : null;

    /// <summary>This note with a comment of the record taken in: a score, or the better move; any other comment changes nothing.</summary>
    internal MoveNote WithComment(string comment)
    {
        if (RedScore.TryParse(comment, out var score))
        {
            return this with { Score = score };
        }

        return comment.StartsWith(BetterPrefix, StringComparison.Ordinal) && comment.Length > BetterPrefix.Length
            ? this with { Better = comment[BetterPrefix.Length..].Trim() }
            : this;
    }
}
