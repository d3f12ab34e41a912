/*
 * Checks the nearest-rank percentile function and the periodic frame report built from it. Frames
 * are added as a work time and an interval in milliseconds; TakeReport sums them up and empties
 * the store.
 */
using Engine.Timing;

namespace Engine.Tests.Timing;

public class FrameTimeStatsTests
{
    /// <summary>
    /// For 0.5 of four values, rank 2 of the sorted 1, 2, 3, 4 gives 2; 0.99 × 4 = 3.96 rounds up
    /// to rank 4.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 5 }, 0.5, 5)]
    [InlineData(new double[] { 4, 1, 3, 2 }, 0.5, 2)]
    [InlineData(new double[] { 4, 1, 3, 2 }, 0.99, 4)]
    [InlineData(new double[0], 0.99, 0)]
    public void Percentiles_take_the_nearest_rank(double[] values, double fraction, double expected) =>
        Assert.Equal(expected, FrameTimeStats.Percentile(values.ToArray(), values.Length, fraction));

    [Fact]
    public void A_report_covers_one_period_and_starts_the_next_empty()
    {
        var stats = new FrameTimeStats();
        // 2,000 frames: more than the starting storage, one slow frame in a hundred.
        for (int i = 0; i < 2000; i++) stats.Add(i % 100 == 99 ? 30 : 8, 16.5);
        // Of 2000 frames 20 are slow, so rank 1980 is still 8 ms; the intervals add up to 33 s.
        var report = stats.TakeReport();
        Assert.Equal(2000, report.Frames);
        Assert.Equal(8, report.WorkMedianMs);
        Assert.Equal(8, report.WorkP99Ms);
        Assert.Equal(16.5, report.IntervalP99Ms);
        Assert.Equal(33, report.Seconds, 6);
        Assert.Equal(2000 / 33.0, report.FramesPerSecond, 6);

        stats.Add(12, 20);
        stats.Add(40, 20);
        var next = stats.TakeReport();
        Assert.Equal(2, next.Frames);
        Assert.Equal(40, next.WorkP99Ms);
        Assert.Equal(0, stats.TakeReport().Frames);
    }
}
