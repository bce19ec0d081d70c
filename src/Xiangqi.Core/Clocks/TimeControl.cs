using System.Globalization;

namespace Xiangqi.Core.Clocks;

/// <summary>
/// How much time each side has: a time for the game (局时) with an increment after each move, and a time
/// for each move (步时), either from the first move on or once the game's time has run out. None of them is
/// no clock at all (不限时). Written in a record's TimeControl tag as seconds: "-" for none, "600" for ten
/// minutes, "900+10" with an increment, "*60" for 60 s a move, "1200*30" for 20 minutes and then 30 s a move.
/// </summary>
public sealed record TimeControl(string Name, TimeSpan GameTime, TimeSpan Increment, TimeSpan MoveTime)
{
    /// <summary>No clock: 不限时.</summary>
    public static readonly TimeControl Unlimited = new("不限时", TimeSpan.Zero, TimeSpan.Zero, TimeSpan.Zero);

    /// <summary>The time controls a player chooses from, the first the default.</summary>
    public static readonly IReadOnlyList<TimeControl> Presets =
    [
        Unlimited,
        new("10分钟", TimeSpan.FromMinutes(10), TimeSpan.Zero, TimeSpan.Zero),
        new("15分钟 + 10秒/步", TimeSpan.FromMinutes(15), TimeSpan.FromSeconds(10), TimeSpan.Zero),
        new("30分钟 + 30秒/步", TimeSpan.FromMinutes(30), TimeSpan.FromSeconds(30), TimeSpan.Zero),
        new("步时 60秒", TimeSpan.Zero, TimeSpan.Zero, TimeSpan.FromSeconds(60)),
        new("局时 20分钟 + 步时 30秒", TimeSpan.FromMinutes(20), TimeSpan.Zero, TimeSpan.FromSeconds(30)),
    ];

    /// <summary>Whether the sides play on a clock at all.</summary>
    public bool IsTimed => GameTime > TimeSpan.Zero || MoveTime > TimeSpan.Zero;

    /// <summary>The value of a record's TimeControl tag (see the type's summary).</summary>
    public string Tag =>
        !IsTimed ? "-"
        : GameTime == TimeSpan.Zero ? $"*{Seconds(MoveTime)}"
        : MoveTime > TimeSpan.Zero ? $"{Seconds(GameTime)}*{Seconds(MoveTime)}"
        : Increment > TimeSpan.Zero ? $"{Seconds(GameTime)}+{Seconds(Increment)}"
        : Seconds(GameTime);

    /// <summary>The preset of this tag, else a time control of its own named by the tag; none for a tag that is no time control.</summary>
    public static TimeControl? FromTag(string tag)
    {
        tag = tag.Trim();
        if (tag == "-")
        {
            return Unlimited;
        }

        var move = tag.IndexOf('*', StringComparison.Ordinal);
        var plus = tag.IndexOf('+', StringComparison.Ordinal);
        TimeSpan? game, increment = TimeSpan.Zero, perMove = TimeSpan.Zero;
        if (move >= 0)
        {
            game = move == 0 ? TimeSpan.Zero : SecondsOf(tag[..move]);
            perMove = SecondsOf(tag[(move + 1)..]);
            if (perMove == TimeSpan.Zero)
            {
                return null;
            }
        }
        else if (plus >= 0)
        {
            game = SecondsOf(tag[..plus]);
            increment = SecondsOf(tag[(plus + 1)..]);
        }
        else
        {
            game = SecondsOf(tag);
        }

        if (game is not { } g || increment is not { } i || perMove is not { } m || (g == TimeSpan.Zero && m == TimeSpan.Zero))
        {
            return null;
        }

        return Presets.FirstOrDefault(p => p.GameTime == g && p.Increment == i && p.MoveTime == m)
            ?? new TimeControl(tag, g, i, m);
    }

    private static string Seconds(TimeSpan time) => ((long)time.TotalSeconds).ToString(CultureInfo.InvariantCulture);

    // A day is more than any game's clock; a larger number is no time control a player would set.
    private static TimeSpan? SecondsOf(string text) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds) && seconds <= 86400
            ? TimeSpan.FromSeconds(seconds)
            : null;
}
