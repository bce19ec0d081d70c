/*
 * Checks the frame-rate figures worked out from a list of frame times in seconds: percentiles,
 * totals, the share of frames on time and the verdict on 60 fps. Percentile is called directly on
 * a sorted array, while the other tests go through FrameTimeStats.Of, which accepts the times in
 * any order and gives null for an empty list.
 */
namespace Xiangqi.Tests.App;

public sealed class FrameTimeStatsTests
{
    private const double Frame60 = 1.0 / 60.0;

    /// <summary>
    /// With ten values the rank is the percentage of ten, rounded up: 11% gives 1.1 and so the 2nd
    /// value, 99% gives 9.9 and so the 10th. No value is interpolated between two others.
    /// </summary>
    [Theory]
    [InlineData(50, 5)]
    [InlineData(99, 10)]
    [InlineData(90, 9)]
    [InlineData(10, 1)]
    [InlineData(11, 2)]
    [InlineData(100, 10)]
    public void A_percentile_is_the_smallest_value_that_that_share_does_not_exceed(double percent, double expected)
    {
        double[] sorted = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10];

        Assert.Equal(expected, FrameTimeStats.Percentile(sorted, percent));
    }

    [Theory]
    [InlineData(100, 0, true)]
    [InlineData(99, 1, true)]
    [InlineData(98, 2, false)]
    [InlineData(0, 10, false)]
    public void Sixty_frames_a_second_hold_while_at_most_one_frame_in_a_hundred_is_late(int onTime, int late, bool held)
    {
        // A late frame of 0.030 s is well over the limit of 1/60 s and 1 ms. The rows at 99 and 98
        // of 100 stand on either side of the verdict.
        var frames = Enumerable.Repeat(Frame60, onTime).Concat(Enumerable.Repeat(0.030, late)).ToArray();

        var stats = FrameTimeStats.Of(frames)!;

        Assert.Equal(held, stats.Held60Fps);
        Assert.Equal(onTime / (double)(onTime + late), stats.ShareOnTime, 9);
    }

    [Fact]
    public void The_figures_come_from_the_frame_times_in_any_order()
    {
        // 0.0176 s is within a 60th of a second and the margin (0.01767 s), just on time.
        double[] frames = [0.020, 0.010, 0.0176, 0.010, 0.050, 0.010, 0.012, 0.015, 0.011, 0.010];

        var stats = FrameTimeStats.Of(frames)!;

        Assert.Equal(10, stats.Frames);
        Assert.Equal(0.1656, stats.TotalSeconds, 9);
        Assert.Equal(10 / 0.1656, stats.AverageFps, 6);
        // Sorted, the times are four of 0.010, then 0.011, 0.012, 0.015, 0.0176, 0.020 and 0.050.
        // The median is the 5th, not a mean of the middle two, and the 99th percentile is the
        // 10th, the slowest. The last two are late, which leaves 8 of 10 on time.
        Assert.Equal(0.011, stats.MedianSeconds);
        Assert.Equal(0.050, stats.Percentile99Seconds);
        Assert.Equal(0.050, stats.SlowestSeconds);
        Assert.Equal(0.8, stats.ShareOnTime, 9);
        Assert.False(stats.Held60Fps);
    }

    [Fact]
    public void No_frames_give_no_statistics() => Assert.Null(FrameTimeStats.Of([]));
}
