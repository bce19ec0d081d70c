namespace Xiangqi.Core.Protocols.Uci;

/// <summary>
/// How long one move may think. <see cref="Target"/> is the time after which no new depth is started;
/// <see cref="Hard"/> stops the search under way, whatever it is doing.
/// </summary>
/// <remarks>
/// With a clock of T ms, an increment of I ms and M moves to go (30 when not told, at most 50 counted):
/// the clock less a margin of 50 ms for the pipes and the process is what may be spent; the target is
/// that share over M plus three quarters of the increment, the hard limit two and a half times the target, and
/// neither more than 40 % of what may be spent (80 % when this is the last move before the time
/// control). Each move so takes a share of what is left, so the clock never runs out, and the
/// increment is spent as it comes. A next depth costs some three to five times the one before, so a
/// depth is only started while less than a third of the target is used: a move then takes about its
/// target, rarely the hard limit, and the clock keeps some ten moves' worth.
/// </remarks>
public readonly record struct TimeAllocation(TimeSpan Target, TimeSpan Hard)
{
    /// <summary>Kept back from every clock for the time between the controller's clock and the search.</summary>
    public const long MarginMilliseconds = 50;

    /// <summary>
    /// The longest time a move is given, some 24 days: a longer clock or move time counts as this, as the timers
    /// that stop a search reach no further and no game waits longer.
    /// </summary>
    public const long MostMilliseconds = int.MaxValue;

    private const int MovesAssumed = 30;
    private const int MostMovesCounted = 50;

    /// <summary>No limit: an infinite search, or one bounded by depth or nodes only.</summary>
    public static TimeAllocation None { get; } = new(TimeSpan.MaxValue, TimeSpan.MaxValue);

    /// <summary>
    /// A fixed time for the move: all of it may be used, less the margin, and of a short time (under half a
    /// second) less a tenth only, so that a move of 50 ms still has 45 ms to think and not none.
    /// </summary>
    public static TimeAllocation Fixed(long milliseconds)
    {
        var time = Math.Clamp(milliseconds, 0, MostMilliseconds);
        var usable = TimeSpan.FromMilliseconds(Math.Max(time - Math.Min(MarginMilliseconds, time / 10), 1));
        return new TimeAllocation(usable, usable);
    }

    /// <summary>The share of a clock of <paramref name="time"/> ms with <paramref name="increment"/> ms a move.</summary>
    public static TimeAllocation FromClock(long time, long increment, int? movesToGo)
    {
        var spendable = Math.Max(Math.Min(time, MostMilliseconds) - MarginMilliseconds, 1);
        increment = Math.Clamp(increment, 0, MostMilliseconds);
        var moves = Math.Clamp(movesToGo ?? MovesAssumed, 1, MostMovesCounted);
        var cap = spendable * (moves == 1 ? 0.8 : 0.4);
        var target = Math.Min((spendable / (double)moves) + (increment * 0.75), cap);
        var hard = Math.Min(target * 2.5, cap);
        return new TimeAllocation(TimeSpan.FromMilliseconds(Math.Max(target, 1)), TimeSpan.FromMilliseconds(Math.Max(hard, 1)));
    }

    /// <summary>Whether a new depth may start after <paramref name="elapsed"/>: while less than a third of the target is used.</summary>
    public bool AllowsNextDepth(TimeSpan elapsed) => Target == TimeSpan.MaxValue || elapsed.Ticks * 3 < Target.Ticks;
}
