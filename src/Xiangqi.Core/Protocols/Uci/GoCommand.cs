using System.Globalization;

namespace Xiangqi.Core.Protocols.Uci;

/// <summary>
/// The limits of one <c>go</c>: <c>depth N</c>, <c>nodes N</c>, <c>movetime MS</c>, <c>infinite</c>, and the
/// clock, <c>wtime/btime/winc/binc/movestogo</c>; in the older protocol also <c>time T</c>, <c>increment I</c>
/// and <c>opptime</c>/<c>oppincrement</c>/<c>oppmovestogo</c> (for the engine's own side, in seconds unless
/// milliseconds were asked for). Words it does not know are collected, so the engine can name them.
/// </summary>
public sealed record GoCommand
{
    public int? Depth { get; init; }

    public long? Nodes { get; init; }

    public long? MoveTime { get; init; }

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

    /// <summary>
    /// Reads the words after <c>go</c>; a number that is missing or malformed makes <paramref name="error"/> say so,
    /// and the command is not run. <paramref name="secondsPerUnit"/> is the older protocol's time unit (1000 for
    /// seconds, 1 for milliseconds).
    /// </summary>
    public static GoCommand? Parse(IReadOnlyList<string> words, int secondsPerUnit, out string? error)
    {
        error = null;
        var go = new GoCommand();
        var unknown = new List<string>();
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
                case "depth" or "nodes" or "movetime" or "wtime" or "btime" or "winc" or "binc" or "movestogo"
                    or "time" or "increment" or "opptime" or "oppincrement" or "oppmovestogo":
                    break;
                default:
                    unknown.Add(word);
                    continue;
            }

            if (i + 1 >= words.Count || !long.TryParse(words[i + 1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            {
                error = $"go {word} needs a whole number";
                return null;
            }

            i++;
            // A clock already past zero, as some programs send, counts as no time left.
            var time = Math.Max(value, 0);
            go = word switch
            {
                "depth" => go with { Depth = (int)Math.Clamp(value, 1, 1000) },
                "nodes" => go with { Nodes = Math.Max(value, 1) },
                "movetime" => go with { MoveTime = time },
                "wtime" => go with { WhiteTime = time },
                "btime" => go with { BlackTime = time },
                "winc" => go with { WhiteIncrement = time },
                "binc" => go with { BlackIncrement = time },
                "movestogo" => go with { MovesToGo = (int)Math.Clamp(value, 1, 1000) },
                "time" => go with { OwnTime = SaturatingTimes(time, secondsPerUnit) },
                "increment" => go with { OwnIncrement = SaturatingTimes(time, secondsPerUnit) },
                _ => go, // the opponent's clock does not change the engine's own share
            };
        }

        return go with { Unknown = unknown };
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

    private static long SaturatingTimes(long value, int factor) =>
        value > long.MaxValue / factor ? long.MaxValue : value * factor;
}
