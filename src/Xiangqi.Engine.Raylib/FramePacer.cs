using System.Diagnostics;

namespace Xiangqi.Engine.Raylib;

/// <summary>
/// Holds the frame loop to a steady rate: after each frame is shown it waits for the next frame's
/// moment, counted from the last moment rather than from now, so a frame a little late is made up by
/// a shorter wait and the frames keep their rhythm. It sleeps until shortly before that moment and
/// spins the rest, because a sleeping thread on a busy machine wakes late. A frame that misses its
/// moment altogether starts the count afresh instead of hurrying the frames after it.
/// </summary>
internal sealed class FramePacer(int framesPerSecond)
{
    private static readonly long SpinTicks = Stopwatch.Frequency * 2 / 1000;

    private readonly long period = Stopwatch.Frequency / framesPerSecond;
    private long next;

    /// <returns>How long it waited.</returns>
    public TimeSpan WaitForNextFrame()
    {
        var now = Stopwatch.GetTimestamp();
        next += period;
        if (next <= now)
        {
            next = now;
            return TimeSpan.Zero;
        }

        var sleep = next - now - SpinTicks;
        if (sleep > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(sleep / (double)Stopwatch.Frequency));
        }

        while (Stopwatch.GetTimestamp() < next)
        {
            Thread.SpinWait(20);
        }

        return Stopwatch.GetElapsedTime(now);
    }
}
