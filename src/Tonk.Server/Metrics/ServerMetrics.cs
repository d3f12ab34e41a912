/*
 * Keeps totals and open counts in longs changed through Interlocked, so threads can report them
 * without a lock. Round finish times and request latencies each sit in their own collection, which
 * is also the lock object guarding it. The per-minute rate and the percentiles are computed on
 * demand from those collections.
 */
namespace Tonk.Server.Metrics;

/// <summary>Counters for the metrics endpoint: connections, tables, rounds per minute, request latency.</summary>
public sealed class ServerMetrics : IGameMetrics
{
    private const int LatencySamples = 2048;
    private readonly Hosting.IServerClock _clock;
    private readonly double[] _latencyMs = new double[LatencySamples];
    private readonly Queue<DateTimeOffset> _rounds = new();
    private int _latencyCount;
    /// <summary>
    /// Slot the next sample goes into; once the array is full, that is the oldest sample.
    /// </summary>
    private int _latencyNext;
    private long _connections;
    private long _tables;
    private long _roundsTotal;
    private long _requestsTotal;

    public ServerMetrics(Hosting.IServerClock clock) => _clock = clock;

    public long Connections => Interlocked.Read(ref _connections);
    public long Tables => Interlocked.Read(ref _tables);
    public long RoundsTotal => Interlocked.Read(ref _roundsTotal);
    public long RequestsTotal => Interlocked.Read(ref _requestsTotal);

    public void ConnectionOpened() => Interlocked.Increment(ref _connections);
    public void ConnectionClosed() => Interlocked.Decrement(ref _connections);
    public void TableOpened() => Interlocked.Increment(ref _tables);
    public void TableClosed() => Interlocked.Decrement(ref _tables);

    public void RoundFinished()
    {
        Interlocked.Increment(ref _roundsTotal);
        lock (_rounds)
        {
            _rounds.Enqueue(_clock.UtcNow);
            TrimRounds();
        }
    }

    /// <summary>Rounds finished during the last minute.</summary>
    public int RoundsPerMinute
    {
        get { lock (_rounds) { TrimRounds(); return _rounds.Count; } }
    }

    public void RecordRequest(TimeSpan elapsed)
    {
        Interlocked.Increment(ref _requestsTotal);
        lock (_latencyMs)
        {
            _latencyMs[_latencyNext] = elapsed.TotalMilliseconds;
            _latencyNext = (_latencyNext + 1) % LatencySamples;
            if (_latencyCount < LatencySamples) _latencyCount++;
        }
    }

    /// <summary>Latency percentile in milliseconds over the most recent requests (0 when none).</summary>
    public double LatencyPercentile(double p)
    {
        double[] copy;
        // Until the ring is full, samples occupy the first slots, so the slice holds only recorded
        // values. Sorting the copy outside the lock keeps recorders from waiting on it.
        lock (_latencyMs) copy = _latencyMs.AsSpan(0, _latencyCount).ToArray();
        if (copy.Length == 0) return 0;
        Array.Sort(copy);
        // Nearest rank: with 10 samples, p = 95 gives ceil(9.5) - 1 = 9, the largest; p = 0 gives
        // -1, clamped to 0.
        var index = (int)Math.Ceiling(p / 100.0 * copy.Length) - 1;
        return copy[Math.Clamp(index, 0, copy.Length - 1)];
    }

    /// <summary>
    /// The caller must hold the lock on _rounds. Reads trim too, so the rate drops even when no
    /// further round finishes.
    /// </summary>
    private void TrimRounds()
    {
        var cutoff = _clock.UtcNow - TimeSpan.FromMinutes(1);
        while (_rounds.Count > 0 && _rounds.Peek() < cutoff) _rounds.Dequeue();
    }
}
