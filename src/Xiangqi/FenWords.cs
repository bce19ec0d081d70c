using Xiangqi.Core.Boards;
using UsageException = Xiangqi.AnalysisCommands.UsageException;

namespace Xiangqi;

/// <summary>
/// Where a FEN ends among the words of the command line. A FEN is best one quoted argument; spread
/// over several it is taken whole when nothing follows it, and before a last word (perft's depth)
/// only in the shapes that cannot be misread: the board alone, the board and the side, or all six
/// fields. Any other call is ambiguous (is "1" the move number or the depth?) and refused. A word after
/// the FEN's own fields that the verb does not take is refused by name, never dropped.
/// </summary>
internal static class FenWords
{
    private const int FullFenFields = 6;
    private const int SideField = 1;

    /// <summary>All the words as one FEN; none is an error with <paramref name="missing"/>.</summary>
    public static string WholeLine(string[]? words, string missing, string usage)
    {
        RejectOptions(words, usage);
        return words is { Length: > 0 } ? NothingAfter(string.Join(' ', words), usage) : throw new UsageException(missing);
    }

    /// <summary>The FEN and the one word after it.</summary>
    public static (string Fen, string Last) BeforeOneMore(string[]? words, string missing, string usage)
    {
        RejectOptions(words, usage);
        if (words is not { Length: >= 2 })
        {
            throw new UsageException(missing);
        }

        var fen = words[..^1];
        if (fen.Length == 1)
        {
            return (NothingAfter(fen[0], usage), words[^1]);
        }

        if (fen[0].Any(char.IsWhiteSpace))
        {
            throw new UsageException($"the quoted FEN is followed by {words.Length - 1} words where only the depth was expected; {usage}");
        }

        if (fen.Length is not (2 or FullFenFields))
        {
            throw new UsageException(
                $"a FEN spread over {fen.Length} arguments does not end clearly: give the board alone, the board and the side,"
                + $" or all six fields, or quote it as one argument; {usage}");
        }

        return (NothingAfter(string.Join(' ', fen), usage), words[^1]);
    }

    /// <summary>
    /// The FEN and the moves after it. A quoted FEN is the first word; a spread one is the board, then
    /// the side (one letter) and the four counters ("-" or a number) as far as they are given: no move
    /// looks like one of these, so the first word that does not is the first move.
    /// </summary>
    public static (string Fen, string[] Moves) BeforeMoves(string[]? words, string missing, string usage)
    {
        RejectOptions(words, usage);
        if (words is not { Length: > 0 })
        {
            throw new UsageException(missing);
        }

        var fields = 1;
        if (!words[0].Any(char.IsWhiteSpace))
        {
            if (fields < words.Length && words[fields].Length == 1 && char.IsLetter(words[fields][0]))
            {
                fields++;
                while (fields < words.Length && fields < FullFenFields && IsCounter(words[fields]))
                {
                    fields++;
                }
            }
        }

        return (NothingAfter(string.Join(' ', words[..fields]), usage), words[fields..]);
    }

    /// <summary>
    /// <paramref name="fen"/> when it has no word beyond the FEN's six fields: the board, the side, and
    /// the four counters ("-" or a number) as far as they are given. The FEN reader ignores the fields
    /// after the side but the half-move clock, so a word the call does not take would otherwise go unnoticed.
    /// </summary>
    public static string NothingAfter(string fen, string usage)
    {
        var fields = fen.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        for (var i = SideField + 1; i < fields.Length; i++)
        {
            if (i >= FullFenFields || !IsCounter(fields[i]))
            {
                throw new UsageException($"unexpected '{EchoedText.Cut(fields[i])}' after the FEN; {usage}");
            }
        }

        return fen;
    }

    private static bool IsCounter(string word) => word == "-" || (word.Length > 0 && word.All(char.IsAsciiDigit));

    /// <summary>
    /// A word like "--depth" or "-x" is an option the verb does not know, not a part of the FEN:
    /// FEN fields are "-" at most, and a negative number is a value (a depth out of range).
    /// </summary>
    public static void RejectOptions(string[]? words, string usage)
    {
        foreach (var word in words ?? [])
        {
            if (word.Length > 1 && word[0] == '-' && !int.TryParse(word, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out _))
            {
                throw new UsageException($"unknown option '{EchoedText.Cut(word)}'; {usage}");
            }
        }
    }
}
