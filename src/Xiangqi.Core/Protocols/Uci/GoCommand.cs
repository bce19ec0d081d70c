using System.Globalization;

namespace Xiangqi.Core.Protocols.Uci;

/// <summary>
/// The limits of one <c>go</c>: <c>depth N</c>, <c>nodes N</c>, <c>movetime MS</c>, <c>mate N</c>, <c>infinite</c>,
/// and the clock, <c>wtime/btime/winc/binc/movestogo</c>; in the older protocol also <c>time T</c>, <c>increment I</c>
/// and <c>opptime</c>/<c>oppincrement</c>/<c>oppmovestogo</c> (for the engine's own side, in seconds unless
/// milliseconds were asked for). Words it does not know are collected, so the engine can name them; a limit
/// whose value is missing, malformed or below its least is left out, with the words to tell why, and the
/// search runs on the limits that remain. A number too large for a long counts as the largest long.
/// </summary>
public sealed record GoCommand
{
    /// <summary>The deepest <c>go depth</c> kept; every search stops at its own deepest below this anyway.</summary>
    public const int MostDepth = 1000;

    /// <summary>The largest <c>go mate</c> kept, so that its plies stay within <see cref="MostDepth"/>.</summary>
    public const int MostMateMoves = MostDepth / 2;

    public int? Depth { get; init; }

    public long? Nodes { get; init; }

    public long? MoveTime { get; init; }

    /// <summary>A mate in this many moves is looked for: the search goes no deeper than the plies it takes.</summary>
    public int? Mate { get; init; }

    public bool Infinite { get; init; }

    public long? WhiteTime { get; init; }

    public long? BlackTime { get; init; }

    public long WhiteIncrement { get; init; }

    public long BlackIncrement { get; init; }

    public int? MovesToGo { get; init; }

    /// <summary>The engine's own clock from the older protocol's <c>time</c>, in milliseconds.</summary>
    public long? OwnTime { get; init; }

    public long OwnIncrement { get; init; }

    public IReadOnlyList<string> Unknown { get; init; } = [];

    /// <summary>For each limit left out, why: <c>go depth needs a whole number, not 'x'; it is left out</c>.</summary>
    public IReadOnlyList<string> Refused { get; init; } = [];

    /// <summary>
    /// The plies the search may go: the depth asked for, or those of the mate looked for (its last move is the
    /// mating one, so a mate in N moves takes 2N − 1 plies), whichever is less.
    /// </summary>
    public int? DepthLimit => Mate is { } moves ? Math.Min(Depth ?? MostDepth, (2 * moves) - 1) : Depth;

    /// <summary>
    /// Whether anything ends the search by itself for the side to move: a depth, nodes, a time, a mate, or its
    /// clock. A <c>go</c> without any, like <c>go infinite</c>, searches until it is stopped.
    /// </summary>
    public bool IsBounded(bool redToMove) =>
        !Infinite && (Depth is not null || Nodes is not null || MoveTime is not null || Mate is not null || ClockOf(redToMove) is not null);

    /// <summary>
    /// Reads the words after <c>go</c>. <paramref name="secondsPerUnit"/> is the older protocol's time unit (1000
    /// for seconds, 1 for milliseconds).
    /// </summary>
    public static GoCommand Parse(IReadOnlyList<string> words, int secondsPerUnit)
    {
        var go = new GoCommand();
        var unknown = new List<string>();
        var refused = new List<string>();
        for (var i = 0; i < words.Count; i++)
        {
            var word = words[i];
            switch (word)
            {
                case "infinite":
                    go = go with { Infinite = true };
                    continue;
                case "ponder" or "draw":
                    unknown.Add(word);
                    continue;
                case "searchmoves":
                    unknown.Add(word);
                    while (i + 1 < words.Count && words[i + 1].Length is 4 or 5 && char.IsAsciiLetter(words[i + 1][0]) && char.IsAsciiDigit(words[i + 1][1]))
                    {
                        i++;
                    }

                    continue;
                default:
                    if (!LeastOf.ContainsKey(word))
                    {
                        unknown.Add(word);
                        continue;
                    }

                    break;
            }

            // The next word is this limit's value unless it is the next limit, as in "go depth movetime 300".
            if (i + 1 >= words.Count || IsWordOfGo(words[i + 1]))
            {
                refused.Add($"go {word} needs a whole number; it is left out");
                continue;
            }

            var text = words[++i];
            if (!TryReadWhole(text, out var value))
            {
                refused.Add($"go {word} needs a whole number, not '{Boards.EchoedText.Cut(text)}'; it is left out");
                continue;
            }

            var least = LeastOf[word];
            if (least is { } lowest && value < lowest)
            {
                refused.Add($"go {word} takes a whole number from {lowest} up, not '{Boards.EchoedText.Cut(text)}'; it is left out");
                continue;
            }

            // A clock already past zero, as some programs send, counts as no time left.
            var time = Math.Max(value, 0);
            go = word switch
            {
                "depth" => go with { Depth = (int)Math.Min(value, MostDepth) },
                "nodes" => go with { Nodes = value },
                "movetime" => go with { MoveTime = value },
                "mate" => go with { Mate = (int)Math.Min(value, MostMateMoves) },
                "wtime" => go with { WhiteTime = time },
                "btime" => go with { BlackTime = time },
                "winc" => go with { WhiteIncrement = value },
                "binc" => go with { BlackIncrement = value },
                "movestogo" => go with { MovesToGo = (int)Math.Min(value, MostDepth) },
                "time" => go with { OwnTime = SaturatingTimes(time, secondsPerUnit) },
                "increment" => go with { OwnIncrement = SaturatingTimes(value, secondsPerUnit) },
                _ => go, // the opponent's clock does not change the engine's own share
            };
        }

        return go with { Unknown = unknown, Refused = refused };
    }

    /// <summary>The clock of the side to move with its increment, when the command gives one.</summary>
    public (long Time, long Increment)? ClockOf(bool redToMove)
    {
        if (OwnTime is { } own)
        {
            return (own, OwnIncrement);
        }

        var time = redToMove ? WhiteTime : BlackTime;
        return time is { } t ? (t, redToMove ? WhiteIncrement : BlackIncrement) : null;
    }

    /// <summary>
    /// The limits that take a number, with the least each takes (none for the clocks, where a time below zero
    /// counts as zero).
    /// </summary>
    private static readonly Dictionary<string, long?> LeastOf = new(StringComparer.Ordinal)
    {
        ["depth"] = 1,
        ["nodes"] = 1,
        ["movetime"] = 0,
        ["mate"] = 1,
        ["wtime"] = null,
        ["btime"] = null,
        ["winc"] = 0,
        ["binc"] = 0,
        ["movestogo"] = 1,
        ["time"] = null,
        ["increment"] = 0,
        ["opptime"] = null,
        ["oppincrement"] = null,
        ["oppmovestogo"] = null,
    };

    private static bool IsWordOfGo(string word) =>
        LeastOf.ContainsKey(word) || word is "infinite" or "ponder" or "draw" or "searchmoves";

    /// <summary>Digits with an optional sign; beyond the range of a long, the nearest end of it.</summary>
    private static bool TryReadWhole(string text, out long value)
    {
        var digits = text.Length > 0 && text[0] is '+' or '-' ? text.AsSpan(1) : text.AsSpan();
        if (digits.IsEmpty || digits.IndexOfAnyExceptInRange('0', '9') >= 0)
        {
            value = 0;
            return false;
        }

        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
        {
            value = text[0] == '-' ? long.MinValue : long.MaxValue;
        }

        return true;
    }

    private static long SaturatingTimes(long value, int factor) =>
        value > long.MaxValue / factor ? long.MaxValue : value * factor;
}
