using System.Globalization;

namespace Xiangqi;

/// <summary>
/// What a run of measured frame times says: the average rate, the median, the 99th-percentile and the
/// slowest frame, and whether the run held 60 frames a second (at least 99% of frames within a
/// 60th of a second and a small margin for the timer's jitter).
/// </summary>
internal sealed record FrameTimeStats
{
    public const double TargetFrameSeconds = 1.0 / 60.0;
    public const double MarginSeconds = 0.001;
    public const double RequiredShareOnTime = 0.99;

    public required int Frames { get; init; }

    public required double TotalSeconds { get; init; }

    public required double MedianSeconds { get; init; }

    public required double Percentile99Seconds { get; init; }

    public required double SlowestSeconds { get; init; }

    /// <summary>The share of frames that took no longer than a 60th of a second and the margin.</summary>
    public required double ShareOnTime { get; init; }

    public double AverageFps => Frames / TotalSeconds;

    public bool Held60Fps => ShareOnTime >= RequiredShareOnTime;

    /// <summary>The statistics of the frame times (seconds), or none when there are none.</summary>
    public static FrameTimeStats? Of(IReadOnlyList<double> frameSeconds)
    {
        if (frameSeconds.Count == 0)
        {
            return null;
        }

        var sorted = frameSeconds.Order().ToArray();
        var onTime = sorted.Count(s => s <= TargetFrameSeconds + MarginSeconds);
        return new FrameTimeStats
        {
            Frames = sorted.Length,
            TotalSeconds = sorted.Sum(),
            MedianSeconds = Percentile(sorted, 50),
            Percentile99Seconds = Percentile(sorted, 99),
            SlowestSeconds = sorted[^1],
            ShareOnTime = onTime / (double)sorted.Length,
        };
    }

    /// <summary>The nearest-rank percentile: the smallest value that at least <paramref name="percent"/>% of the values do not exceed.</summary>
    public static double Percentile(IReadOnlyList<double> sorted, double percent)
    {
        var rank = (int)Math.Ceiling(percent / 100.0 * sorted.Count);
        return sorted[Math.Clamp(rank, 1, sorted.Count) - 1];
    }

    /// <summary>The lines the benchmark prints.</summary>
    public IEnumerable<string> Report()
    {
        yield return Line($"frames measured: {Frames} in {TotalSeconds:0.00} s");
        yield return Line($"average: {AverageFps:0.0} fps");
        yield return Line($"median frame: {Ms(MedianSeconds)}   99th percentile: {Ms(Percentile99Seconds)}   slowest: {Ms(SlowestSeconds)}");
        yield return Line($"frames within {Ms(TargetFrameSeconds + MarginSeconds)}: {ShareOnTime * 100:0.0}%");
        yield return Line($"held 60 fps: {(Held60Fps ? "yes" : "no")}");
    }

    private static string Ms(double seconds) => (seconds * 1000).ToString("0.0", CultureInfo.InvariantCulture) + " ms";

    private static string Line(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
