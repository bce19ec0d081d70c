using Xiangqi.Core.Clocks;

namespace Xiangqi.Core.Network;

/// <summary>The clocks as messages carry them: whole milliseconds, red's game and move time left, then black's.</summary>
internal static class ClockWire
{
    /// <summary>Both sides' times of <paramref name="clock"/>; none without a clock.</summary>
    public static long[]? Times(RecordClock? clock)
    {
        if (clock is null)
        {
            return null;
        }

        var times = clock.Clock.Times;
        return [Milliseconds(times.Red.GameTimeLeft), Milliseconds(times.Red.MoveTimeLeft), Milliseconds(times.Black.GameTimeLeft), Milliseconds(times.Black.MoveTimeLeft)];
    }

    /// <summary>The times a message carries (checked to be four), under <paramref name="control"/>.</summary>
    public static ClockTimes Read(TimeControl control, IReadOnlyList<long> times) =>
        new(control, new SideTime(Span(times[0]), Span(times[1])), new SideTime(Span(times[2]), Span(times[3])));

    public static long Milliseconds(TimeSpan time) => (long)time.TotalMilliseconds;

    public static TimeSpan Span(long milliseconds) => TimeSpan.FromMilliseconds(milliseconds);
}
