using Xiangqi.Core.Clocks;

namespace Xiangqi.Server.Grains;

/// <summary>The clocks as messages and the game's state carry them: whole milliseconds, red's game and move time left, then black's.</summary>
public static class ServerClock
{
    public static long[] Times(ClockTimes times) =>
        [Milliseconds(times.Red.GameTimeLeft), Milliseconds(times.Red.MoveTimeLeft), Milliseconds(times.Black.GameTimeLeft), Milliseconds(times.Black.MoveTimeLeft)];

    public static ClockTimes Read(TimeControl control, IReadOnlyList<long> times) => times.Count != 4 ? ClockTimes.Full(control)
        : new(control, new SideTime(Span(times[0]), Span(times[1])), new SideTime(Span(times[2]), Span(times[3])));

    public static long Milliseconds(TimeSpan time) => (long)time.TotalMilliseconds;

    private static TimeSpan Span(long milliseconds) => TimeSpan.FromMilliseconds(milliseconds);
}
