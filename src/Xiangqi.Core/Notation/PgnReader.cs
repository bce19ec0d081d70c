/*
 * Turns PGN text into a PgnGame by moving one cursor, the fields at and line, forward over the
 * text. Read runs the stages in a fixed order: the tags are collected, a GameRecord is built from
 * the Rules and FEN tags, the movetext is played onto that record, and then the stated result is
 * checked against it and a termination applied. Each move is checked for legality as it is played,
 * so a move's meaning depends on those before it. The cursor and the lists are not reset, so an
 * instance serves for one Read. Failures leave as a PgnFormatException carrying a line number.
 */
using System.Text;
using Xiangqi.Core.Boards;
using Xiangqi.Core.Clocks;
using Xiangqi.Core.RuleSets;

namespace Xiangqi.Core.Notation;

/// <summary>
/// Reads the first game of a PGN text: the tag pairs, then the movetext, where move numbers, NAGs
/// ($1), annotation marks (!?) and variations in parentheses are passed over, comments in braces or
/// after ';' are kept, and moves are ICCS (h2e2, H2-E2) or Chinese or WXF names. A second game after
/// the result is left unread. The text is bounded in length, tags and moves; the first thing that
/// cannot be taken ends the reading with a <see cref="PgnFormatException"/> naming its line.
/// The tags and the movetext are read by one cursor that counts the lines, so one class holds both.
/// </summary>
internal sealed class PgnReader(string text)
{
    public const int MaxLength = Pgn.MaxLength;
    /// <summary>
    /// Counts single moves of either side, not full moves: move 10,000 is still played and the next
    /// one throws.
    /// </summary>
    public const int MaxPlies = 10_000;
    public const int MaxTags = 64;
    /// <summary>
    /// Shared with Pgn's writer, which cuts longer values to this length, so a value it writes fits
    /// when read back. The count is of characters after unescaping.
    /// </summary>
    public const int MaxTagValueLength = 1000;
    public const int MaxTagNameLength = 40;

    /// <summary>
    /// Names are compared by exact case, so [fen "..."] is not the FEN tag: it is kept among the
    /// other tags and sets no start position.
    /// </summary>
    private readonly Dictionary<string, string> tags = new(StringComparer.Ordinal);
    /// <summary>
    /// The line each tag opened on, kept because a bad value is found after the cursor has moved
    /// on.
    /// </summary>
    private readonly Dictionary<string, int> tagLines = new(StringComparer.Ordinal);
    private readonly List<KeyValuePair<string, string>> otherTags = [];
    /// <summary>
    /// Runs parallel to notes and to the record's moves: Play adds one entry to both lists for each
    /// move made. That is why comments[^1] and notes[^1] mean the last move, and why they may be
    /// used once a move has been played.
    /// </summary>
    private readonly List<string> comments = [];
    private readonly List<MoveNote> notes = [];
    private readonly StringBuilder opening = new();
    /// <summary>
    /// The index of the next unread character. Code that may step over a line break must go through
    /// Advance, or line falls behind and errors name the wrong place.
    /// </summary>
    private int at;
    private int line = 1;

    public PgnGame Read()
    {
        if (text.Length > MaxLength)
        {
            throw new PgnFormatException(1, $"the record is {text.Length} characters long, more than the {MaxLength} a game record may have");
        }

        // A byte order mark is not white space to char.IsWhiteSpace, so left in place it would
        // hide the first '[' from ReadTags and be taken for part of a move.
        if (text.StartsWith('\uFEFF'))
        {
            at = 1;
        }

        ReadTags();
        var record = RecordFromTags();
        var (result, resultLine) = ReadMoves(record);
        // A lone result token such as * is enough to count as a game; blank text is not.
        if (tags.Count == 0 && record.Moves.Count == 0 && result is null)
        {
            throw new PgnFormatException(line, "the file holds no game: no tags, no moves");
        }

        // The termination is matched against the checked result, and concluding the record must
        // wait until its moves have been played and compared with that result.
        var stated = CheckedResult(record, result, resultLine);
        ConcludeByTermination(record, stated);
        return new PgnGame(Header(), record, stated, comments, opening.ToString().Trim())
        {
            TimeControl = tags.TryGetValue("TimeControl", out var control) ? TimeControl.FromTag(control) : null,
            Notes = notes,
        };
    }

    private void ReadTags()
    {
        // SkipBlanks returns false at the end of the text, which keeps text[at] within range. The
        // first character other than '[' begins the movetext.
        while (SkipBlanks() && text[at] == '[')
        {
            var tagLine = line;
            var (name, value) = ReadTag();
            tagLines.TryAdd(name, tagLine);
            if (!tags.TryAdd(name, value))
            {
                throw new PgnFormatException(line, $"the tag {name} is given twice");
            }

            // Tested after adding, so 64 tags pass and the 65th throws.
            if (tags.Count > MaxTags)
            {
                throw new PgnFormatException(line, $"more than {MaxTags} tags");
            }

            // TimeControl and Termination are not in OwnTags, so they are kept here in file order
            // as well as being looked up by name; Pgn.Write relies on finding them in OtherTags.
            if (!Pgn.OwnTags.Contains(name))
            {
                otherTags.Add(new(name, value));
            }
        }
    }

    /// <summary>
    /// Expects the cursor on '[' and leaves it just past ']'. Since blanks are skipped on the same
    /// line alone, a tag broken over two lines is refused.
    /// </summary>
    private (string Name, string Value) ReadTag()
    {
        at++;
        SkipSpacesOnLine();
        var nameStart = at;
        while (at < text.Length && (char.IsAsciiLetterOrDigit(text[at]) || text[at] == '_'))
        {
            at++;
        }

        var name = text[nameStart..at];
        if (name.Length is 0 or > MaxTagNameLength)
        {
            throw new PgnFormatException(line, "a tag must be [Name \"value\"] with a name of letters and digits");
        }

        SkipSpacesOnLine();
        if (at >= text.Length || text[at] != '"')
        {
            throw new PgnFormatException(line, $"the tag {name} has no quoted value");
        }

        at++;
        var value = new StringBuilder();
        while (true)
        {
            if (at >= text.Length || text[at] is '\n' or '\r')
            {
                throw new PgnFormatException(line, $"the value of the tag {name} is not closed on its line");
            }

            var c = text[at++];
            if (c == '"')
            {
                break;
            }

            // A backslash is dropped only before a quote or another backslash: \" gives a quote
            // that does not end the value, while \n stays as two characters. This must come after
            // the test for the closing quote, because c is replaced here.
            if (c == '\\' && at < text.Length && text[at] is '"' or '\\')
            {
                c = text[at++];
            }

            if (value.Length == MaxTagValueLength)
            {
                throw new PgnFormatException(line, $"the value of the tag {name} is longer than {MaxTagValueLength} characters");
            }

            value.Append(c);
        }

        SkipSpacesOnLine();
        if (at >= text.Length || text[at] != ']')
        {
            throw new PgnFormatException(line, $"the tag {name} is not closed by ']'");
        }

        at++;
        return (name, value.ToString());
    }

    private GameRecord RecordFromTags()
    {
        if (tags.TryGetValue("Game", out var game) && !string.Equals(game, Pgn.GameName, StringComparison.OrdinalIgnoreCase))
        {
            throw new PgnFormatException(LineOfTag("Game"), $"the record is of the game '{EchoedText.Cut(game)}', not {Pgn.GameName}");
        }

        // A record without a Rules tag comes from elsewhere (the game's own always carry one): xiangqi as it is played.
        var rules = RuleSet.Standard;
        if (tags.TryGetValue("Rules", out var rulesName))
        {
            rules = RuleSet.Named(rulesName)
                ?? throw new PgnFormatException(LineOfTag("Rules"), $"the Rules tag names '{EchoedText.Cut(rulesName)}'; classic or standard expected");
        }

        if (tags.TryGetValue("Result", out var result) && !Pgn.IsResult(result))
        {
            throw new PgnFormatException(LineOfTag("Result"), $"the Result tag is '{EchoedText.Cut(result)}'; 1-0, 0-1, 1/2-1/2 or * expected");
        }

        if (!tags.TryGetValue("FEN", out var fen))
        {
            return new GameRecord(rules);
        }

        // A bad FEN is reported by a plain FormatException with no line, so it is rethrown with
        // the line of the tag.
        try
        {
            return GameRecord.FromFen(fen, rules);
        }
        catch (FormatException e)
        {
            throw new PgnFormatException(LineOfTag("FEN"), $"the FEN tag: {e.Message}");
        }
    }

    /// <summary>The movetext up to the result token; returns the token (none when the text ends first) and its line.</summary>
    private (string? Result, int Line) ReadMoves(GameRecord record)
    {
        while (SkipBlanks())
        {
            var c = text[at];
            // Kept because EndAfterResult moves the cursor over later lines before the result's
            // line is returned.
            var startLine = line;
            switch (c)
            {
                case '{':
                    Comment(record, ReadBraceComment());
                    continue;
                case ';':
                    Comment(record, ReadToLineEnd());
                    continue;
                case '(':
                    SkipVariation();
                    continue;
                case ')' or '}':
                    throw new PgnFormatException(line, $"'{c}' closes nothing");
                case '[':
                    throw new PgnFormatException(line, "a tag stands among the moves");
                case '$':
                    Glyph(ReadWord());
                    continue;
            }

            var word = ReadWord();
            if (Pgn.IsResult(word))
            {
                EndAfterResult(word);
                return (word, startLine);
            }

            // For "1.h2e2?!" the number goes first, leaving "h2e2?!"; the move is then "h2e2" and
            // the cut tail "?!" gives glyph 6. A bare "12." or a mark standing alone leaves an
            // empty move and is passed over. A tail such as "!!!" is no known mark, so the move is
            // played without one.
            var numbered = WithoutMoveNumber(word);
            var move = numbered.TrimEnd('!', '?');
            if (move.Length > 0)
            {
                Play(record, move, startLine);
                if (MoveNote.GlyphOfMark(numbered[move.Length..]) is { } mark)
                {
                    notes[^1] = notes[^1] with { Glyph = mark };
                }
            }
        }

        return (null, line);
    }

    private void Play(GameRecord record, string word, int wordLine)
    {
        if (record.Moves.Count == MaxPlies)
        {
            throw new PgnFormatException(wordLine, $"more than {MaxPlies} moves");
        }

        var side = MoveNotation.SideName(record.RedToMove);
        // H2-E2 becomes H2E2 for the ICCS parser. The name reader below still gets the word as
        // written, since '-' means back in a WXF name.
        var iccs = word.Length == 5 && word[2] == '-' ? string.Concat(word.AsSpan(0, 2), word.AsSpan(3)) : word;
        string reason;
        // A word that parses as ICCS is settled here: if the move is illegal it is not tried again
        // as a Chinese or WXF name.
        if (Iccs.TryParse(iccs, out var squares))
        {
            if (record.TryMake(squares.FromX, squares.FromY, squares.ToX, squares.ToY, out _))
            {
                comments.Add("");
                notes.Add(MoveNote.None);
                return;
            }

            reason = record.IsOver
                ? $"'{word}' comes after the end of the game ({record.Status})"
                : $"'{word}' is not a legal move for {side} in this position";
        }
        else if (MoveNotation.TryRead(record, word, out var named, out reason))
        {
            record.Make(named);
            comments.Add("");
            notes.Add(MoveNote.None);
            return;
        }

        throw new PgnFormatException(wordLine, $"move {record.Moves.Count + 1}: {reason}");
    }

    private void Comment(GameRecord record, string comment)
    {
        var trimmed = comment.Trim();
        if (trimmed.Length == 0)
        {
            return;
        }

        if (record.Moves.Count == 0)
        {
            opening.Append(opening.Length > 0 ? " " : "").Append(trimmed);
        }
        else
        {
            comments[^1] = comments[^1].Length == 0 ? trimmed : $"{comments[^1]} {trimmed}";
            // The note gets each comment by itself, not the joined text: {+0.45} after {炮二平五} is
            // still recognised as a score, though comments holds "炮二平五 +0.45".
            notes[^1] = notes[^1].WithComment(trimmed);
        }
    }

    /// <summary>A move's numeric glyph ($2): the first of $1 to $6 after a move is its mark; any other is passed over.</summary>
    private void Glyph(string word)
    {
        // A glyph before the first move is dropped, and one after a move already marked, as in
        // "h2e2! $2", changes nothing. NumberStyles.None refuses signs and blanks, and a bare "$"
        // fails to parse.
        if (notes.Count > 0 && notes[^1].Glyph is null
            && int.TryParse(word.AsSpan(1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var glyph)
            && MoveNote.MarkOf(glyph) is not null)
        {
            notes[^1] = notes[^1] with { Glyph = glyph };
        }
    }

    /// <summary>
    /// Expects the cursor on '{' and leaves it past the first '}', so braces do not nest. Advance
    /// keeps the line count right through a comment of several lines.
    /// </summary>
    private string ReadBraceComment()
    {
        var openedOn = line;
        var start = ++at;
        while (at < text.Length && text[at] != '}')
        {
            Advance();
        }

        if (at >= text.Length)
        {
            throw new PgnFormatException(openedOn, "a comment opened with '{' is never closed");
        }

        return text[start..at++];
    }

    /// <summary>
    /// Stops before the line break, leaving it for SkipBlanks to count.
    /// </summary>
    private string ReadToLineEnd()
    {
        var start = ++at;
        while (at < text.Length && text[at] != '\n')
        {
            at++;
        }

        return text[start..at];
    }

    /// <summary>
    /// Starts on '(' and runs until the depth is back to zero: in "(a (b) c)" it goes 1, 2, 1, 0.
    /// Nothing inside is played or checked.
    /// </summary>
    private void SkipVariation()
    {
        var openedOn = line;
        var depth = 0;
        do
        {
            if (at >= text.Length)
            {
                throw new PgnFormatException(openedOn, "a variation opened with '(' is never closed");
            }

            switch (text[at])
            {
                case '(':
                    depth++;
                    break;
                case ')':
                    depth--;
                    break;
                case '{':
                    // A parenthesis inside a comment must not change the depth. The cursor is
                    // already past '}', so continue skips the Advance below, which would swallow
                    // the next character.
                    ReadBraceComment();
                    continue;
            }

            Advance();
        }
        while (depth > 0);
    }

    /// <summary>After the result only blanks or the tags of a next game may follow.</summary>
    private void EndAfterResult(string result)
    {
        if (SkipBlanks() && text[at] != '[')
        {
            throw new PgnFormatException(line, $"'{EchoedText.Cut(ReadWord())}' follows the result {result}");
        }
    }

    private string CheckedResult(GameRecord record, string? token, int tokenLine)
    {
        tags.TryGetValue("Result", out var tag);
        if (token is not null && tag is not null && token != tag)
        {
            throw new PgnFormatException(tokenLine, $"the result {token} differs from the Result tag {tag}");
        }

        // The token after the moves comes first, then the Result tag, then the record's own
        // status. A game its moves leave open may state any result, as after a resignation; one
        // they have ended must agree with them.
        var stated = token ?? tag ?? record.Status.Token;
        if (record.IsOver && stated != record.Status.Token)
        {
            throw new PgnFormatException(token is null ? LineOfTag("Result") : tokenLine,
                $"the record states {stated}, but its moves end the game {record.Status}");
        }

        return stated;
    }

    /// <summary>
    /// A game its moves leave open whose Termination tag names an end outside the rules (resignation, draw
    /// agreed, time forfeit) fitting its result ends so on the record; any other termination is left as written.
    /// </summary>
    private void ConcludeByTermination(GameRecord record, string stated)
    {
        if (record.IsOver || !tags.TryGetValue("Termination", out var termination))
        {
            return;
        }

        if (GameStatus.OutsideTheMovesOf(stated, termination) is { } end)
        {
            record.Conclude(end);
        }
    }

    private PgnHeader Header() => new(Tag("Event"), Tag("Site"), Tag("Date", "????.??.??"), Tag("Red"), Tag("Black"))
    {
        OtherTags = otherTags,
    };

    private string Tag(string name, string unknown = "?") => tags.TryGetValue(name, out var value) ? value : unknown;

    /// <summary>The line a tag stands on, for a message about its value.</summary>
    private int LineOfTag(string name) => tagLines.TryGetValue(name, out var tagLine) ? tagLine : line;

    /// <summary>"12." "12..." are passed over; a move written against its number ("1.h2e2") is kept.</summary>
    private static string WithoutMoveNumber(string word)
    {
        var digits = 0;
        while (digits < word.Length && char.IsAsciiDigit(word[digits]))
        {
            digits++;
        }

        // Digits without a dot come back whole, so "12" alone is then tried as a move and refused.
        if (digits == 0 || digits == word.Length || word[digits] != '.')
        {
            return word;
        }

        return word[digits..].TrimStart('.');
    }

    private string ReadWord()
    {
        var start = at;
        while (at < text.Length && !char.IsWhiteSpace(text[at]) && text[at] is not ('{' or '}' or '(' or ')' or ';' or '['))
        {
            at++;
        }

        // At a delimiter no word can be formed, so that one character is returned, which lets
        // EndAfterResult quote it. The cursor must not be at the end of the text.
        return at == start ? text[at++].ToString() : text[start..at];
    }

    /// <summary>Passes blanks and line breaks; false at the end of the text.</summary>
    private bool SkipBlanks()
    {
        while (at < text.Length && char.IsWhiteSpace(text[at]))
        {
            Advance();
        }

        return at < text.Length;
    }

    private void SkipSpacesOnLine()
    {
        while (at < text.Length && text[at] is ' ' or '\t')
        {
            at++;
        }
    }

    private void Advance()
    {
        // Counting '\n' alone makes "\r\n" one line break.
        if (text[at] == '\n')
        {
            line++;
        }

        at++;
    }
}
