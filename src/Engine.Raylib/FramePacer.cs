using System.Diagnostics;

namespace Engine.Raylib;

/// <summary>
/// Holds the loop to a frame rate by waiting out the rest of each frame: a sleep for most of it and a short
/// spin for the last millisecond, where a sleep may overshoot. The loop paces itself instead of leaving it to
/// the window library so the time a frame keeps the loop busy can be told apart from the time it waits.
/// </summary>
public sealed class FramePacer
{
    private static readonly long SpinTicks = Stopwatch.Frequency / 1000;
    private readonly long _frameTicks;
    private long _deadline;

    /// <param name="framesPerSecond">0 or less: no waiting at all.</param>
    public FramePacer(int framesPerSecond) => _frameTicks = framesPerSecond > 0 ? Stopwatch.Frequency / framesPerSecond : 0;

    /// <summary>Waits until the frame that started at <paramref name="frameStart"/> (a stopwatch timestamp) has had its time.</summary>
    public void WaitForNextFrame(long frameStart)
    {
        if (_frameTicks == 0) return;
        // Deadlines follow each other at the frame rate; after a stall the schedule starts afresh instead of racing to catch up.
        _deadline = _deadline == 0 || frameStart - _deadline > _frameTicks ? frameStart + _frameTicks : _deadline + _frameTicks;
        long remaining = _deadline - Stopwatch.GetTimestamp();
        if (remaining > SpinTicks) Thread.Sleep(TimeSpan.FromTicks((remaining - SpinTicks) * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
        while (Stopwatch.GetTimestamp() < _deadline) Thread.SpinWait(20);
    }
}
