using System.Text;
using Xiangqi.Core.Boards;
using Xiangqi.Core.Clocks;
using Xiangqi.Core.RuleSets;

namespace Xiangqi.Core.Notation;

/// <summary>
/// Game records in PGN as xiangqi programs exchange them: the tags ([Game "Chinese Chess"], Event,
/// Site, Date, Red, Black, Result, FEN when the game does not start from the opening position, the
/// rule set and the move format), then the moves in ICCS as the databases write them under
/// [Format "ICCS"] (H2-E2), numbered by full moves, each followed by its Chinese name as a comment
/// ({炮二平五}), and the result token. A move with a <see cref="MoveNote"/> has its mark as a numeric glyph
/// after it ($2) and its score and better move as comments after its name ({+0.45} {better: 炮八平五}). A game on a clock has its TimeControl tag
/// and after each move the game time its mover had left ({炮二平五 [%clk 0:09:58]}); a game given up, agreed
/// drawn or lost on time has its Termination tag ("resignation", "draw agreed", "time forfeit").
/// <see cref="Read"/> takes such files back, moves in Chinese or WXF as well.
/// </summary>
public static class Pgn
{
    public const string GameName = "Chinese Chess";

    /// <summary>The longest text <see cref="Read"/> takes, in characters: a long game is some 30 a full move.</summary>
    public const int MaxLength = 1 << 20;

    /// <summary>The tags the writer sets itself; a header's other tags with these names are not written twice.</summary>
    internal static readonly string[] OwnTags = ["Game", "Event", "Site", "Date", "Red", "Black", "Result", "FEN", "Rules", "Format"];

    /// <summary>The ends of a game outside its rules, by the words of a Termination tag.</summary>
    internal static IReadOnlyList<StatusReason> Terminations => GameStatus.OutsideTheMoves;

    private static readonly string[] ResultTokens = ["1-0", "0-1", "1/2-1/2", "*"];

    /// <summary>Whether <paramref name="token"/> is one of PGN's four result tokens.</summary>
    public static bool IsResult(string token) => ResultTokens.Contains(token);

    /// <summary>Writes <paramref name="game"/> back as it was read (its comments become the moves' Chinese names; its clocks and notes stay).</summary>
    public static string Write(PgnGame game) => Write(game.Record, game.Header, game.Result, PgnClocks.Of(game), game.Notes);

    /// <summary>A move as the records write it under [Format "ICCS"]: H2-E2.</summary>
    public static string MoveText(Move move)
    {
        var iccs = Iccs.Format(move).ToUpperInvariant();
        return string.Concat(iccs.AsSpan(0, 2), "-", iccs.AsSpan(2));
    }

    /// <summary>
    /// Writes <paramref name="record"/> as PGN. <paramref name="result"/> is the token to state for a
    /// game its moves leave open (a resignation, a draw agreed); by default the record's own. A game
    /// the moves have ended keeps its own result: any other token throws an <see cref="ArgumentException"/>.
    /// <paramref name="notes"/>[i], when given, is written with move i.
    /// </summary>
    public static string Write(GameRecord record, PgnHeader header, string? result = null, PgnClocks? clocks = null, IReadOnlyList<MoveNote>? notes = null)
    {
        result ??= record.Status.Token;
        if (!IsResult(result) || (record.IsOver && result != record.Status.Token))
        {
            throw new ArgumentException($"'{result}' is not the result of a game that stands {record.Status}", nameof(result));
        }

        var text = new StringBuilder(256 + (record.Moves.Count * 16));
        Tag(text, "Game", GameName);
        Tag(text, "Event", header.Event);
        Tag(text, "Site", header.Site);
        Tag(text, "Date", header.Date);
        Tag(text, "Red", header.Red);
        Tag(text, "Black", header.Black);
        Tag(text, "Result", result);
        var start = record.StartPosition();
        if (!record.StartRedToMove || record.StartHalfMoveClock != 0 || !SameBoard(start, Board.Start()))
        {
            Tag(text, "FEN", Fen.Write(start, record.StartRedToMove, halfMoveClock: record.StartHalfMoveClock));
        }

        Tag(text, "Rules", record.Rules.Name);
        Tag(text, "Format", "ICCS");
        // A record read keeps the TimeControl and Termination tags it had, in whatever form it had them.
        if (clocks?.Control is { IsTimed: true } control && !header.OtherTags.Any(t => t.Key == "TimeControl"))
        {
            Tag(text, "TimeControl", control.Tag);
        }

        if (Terminations.Contains(record.Status.Reason) && !header.OtherTags.Any(t => t.Key == "Termination"))
        {
            Tag(text, "Termination", record.Status.ReasonText);
        }

        foreach (var (name, value) in header.OtherTags)
        {
            if (!OwnTags.Contains(name))
            {
                Tag(text, name, value);
            }
        }

        text.Append('\n');
        WriteMoves(text, record, start, clocks?.Left ?? [], notes ?? []);
        return text.Append(result).Append('\n').ToString();
    }

    /// <summary>
    /// Reads the first game of a PGN text (at most <see cref="MaxLength"/> characters);
    /// anything it cannot take throws a <see cref="PgnFormatException"/> naming the line and the reason.
    /// </summary>
    public static PgnGame Read(string text) => new PgnReader(text).Read();

    private static void WriteMoves(StringBuilder text, GameRecord record, int[,] position, IReadOnlyList<TimeSpan?> left, IReadOnlyList<MoveNote> notes)
    {
        // One line per full move; a game that starts with black to move opens with "1...".
        var red = record.StartRedToMove;
        var number = 1;
        for (var i = 0; i < record.Moves.Count; i++)
        {
            var move = record.Moves[i];
            if (red)
            {
                text.Append(number).Append(". ");
            }
            else if (i == 0)
            {
                text.Append("1... ");
            }

            var note = i < notes.Count ? notes[i] : MoveNote.None;
            text.Append(MoveText(move));
            if (note.Glyph is { } glyph)
            {
                text.Append(" $").Append(glyph);
            }

            text.Append(" {").Append(MoveNotation.Chinese(position, move));
            if (i < left.Count && left[i] is { } clock)
            {
                text.Append(' ').Append(ClockText.Comment(clock));
            }

            text.Append('}');
            WriteNote(text, note);
            move.PlayOn(position);
            var lineEnds = !red || i == record.Moves.Count - 1;
            text.Append(lineEnds ? '\n' : ' ');
            number += red ? 0 : 1;
            red = !red;
        }
    }

    private static void WriteNote(StringBuilder text, MoveNote note)
    {
        if (note.Score is { } score)
        {
            text.Append(" {").Append(score.ToText()).Append('}');
        }

        // A comment ends at '}': a better move's name never holds one, but a name read from elsewhere might.
        if (note.Better is { } better)
        {
            text.Append(" {").Append(MoveNote.BetterPrefix).Append(better.Replace('}', ')').Replace('{', '(')).Append('}');
        }
    }

    private static void Tag(StringBuilder text, string name, string value)
    {
        if (name.Length is 0 or > PgnReader.MaxTagNameLength || !name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
        {
            throw new ArgumentException($"'{EchoedText.Cut(name)}' is no PGN tag name: letters, digits and _ only", nameof(name));
        }

        text.Append('[').Append(name).Append(" \"");

        // A value longer than a reader takes is cut: a record is kept whatever a player typed.
        foreach (var c in CutToTagLength(value))
        {
            // A tag is one line: control characters (a line break above all) become blanks.
            text.Append(c switch
            {
                '\\' => "\\\\",
                '"' => "\\\"",
                _ when char.IsControl(c) => " ",
                _ => c.ToString(),
            });
        }

        text.Append("\"]\n");
    }

    private static string CutToTagLength(string value)
    {
        const int Max = PgnReader.MaxTagValueLength;
        return value.Length <= Max ? value : value[..(char.IsHighSurrogate(value[Max - 1]) ? Max - 1 : Max)];
    }

    private static bool SameBoard(int[,] a, int[,] b) => a.Cast<int>().SequenceEqual(b.Cast<int>());
}
