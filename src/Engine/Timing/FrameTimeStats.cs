using System.Globalization;

namespace Engine.Timing;

/// <summary>One reporting period of frame times: how many frames, and the median and 99th percentile.</summary>
/// <param name="Frames">Frames in the period.</param>
/// <param name="Seconds">Wall-clock length of the period.</param>
/// <param name="WorkMedianMs">Time a frame kept the loop busy (input, update, draw, present), without the wait for the next frame.</param>
/// <param name="IntervalMedianMs">Time from the start of one frame to the start of the next: what the player sees.</param>
public readonly record struct FrameTimeReport(
    int Frames, double Seconds,
    double WorkMedianMs, double WorkP99Ms,
    double IntervalMedianMs, double IntervalP99Ms)
{
    public double FramesPerSecond => Seconds > 0 ? Frames / Seconds : 0;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "{0} frames in {1:0.0} s ({2:0.0}/s): work median {3:0.00} ms, p99 {4:0.00} ms; interval median {5:0.00} ms, p99 {6:0.00} ms",
        Frames, Seconds, FramesPerSecond, WorkMedianMs, WorkP99Ms, IntervalMedianMs, IntervalP99Ms);
}

/// <summary>
/// Collects per-frame times over a period and reports their median and 99th percentile (nearest rank).
/// Storage grows only when a period has more frames than ever before, so a steady loop allocates nothing.
/// </summary>
public sealed class FrameTimeStats
{
    private double[] _work = new double[1024];
    private double[] _interval = new double[1024];
    private int _count;
    private double _seconds;

    public int Count => _count;

    /// <summary>Adds one frame: its busy time and its start-to-start interval, both in milliseconds.</summary>
    public void Add(double workMs, double intervalMs)
    {
        if (_count == _work.Length)
        {
            Array.Resize(ref _work, _count * 2);
            Array.Resize(ref _interval, _count * 2);
        }
        _work[_count] = workMs;
        _interval[_count] = intervalMs;
        _count++;
        _seconds += intervalMs / 1000;
    }

    /// <summary>The period's figures; the collected frames are cleared for the next period.</summary>
    public FrameTimeReport TakeReport()
    {
        var report = new FrameTimeReport(_count, _seconds,
            Percentile(_work, _count, 0.5), Percentile(_work, _count, 0.99),
            Percentile(_interval, _count, 0.5), Percentile(_interval, _count, 0.99));
        _count = 0;
        _seconds = 0;
        return report;
    }

    /// <summary>Nearest-rank percentile of the first <paramref name="count"/> values (sorted in place).</summary>
    public static double Percentile(double[] values, int count, double fraction)
    {
        if (count == 0) return 0;
        Array.Sort(values, 0, count);
        int rank = (int)Math.Ceiling(fraction * count);
        return values[Math.Clamp(rank - 1, 0, count - 1)];
    }
}
