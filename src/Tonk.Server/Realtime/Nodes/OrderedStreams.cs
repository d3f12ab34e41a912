namespace Tonk.Server.Realtime.Nodes;

/// <summary>
/// Puts numbered batches from many senders back in the order they were sent. One-way calls between silos may
/// overtake each other, and a table's "boot collected" must never reach a player after its deal. A batch that
/// arrives early waits for the ones before it; a gap that stays open (its batch lost with a dying node) is
/// skipped after <see cref="GapWait"/>, at the next arrival, so a lost batch never holds back the rest for good.
/// </summary>
public sealed class OrderedStreams
{
    public static readonly TimeSpan GapWait = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan Idle = TimeSpan.FromMinutes(10);
    private const int MaxWaiting = 256;

    private readonly Dictionary<string, Stream> _streams = new(StringComparer.Ordinal);
    private readonly Func<DateTime> _now;
    private DateTime _nextSweep;

    public OrderedStreams(Func<DateTime>? now = null) => _now = now ?? (() => DateTime.UtcNow);

    /// <summary>Streams known now (tests and diagnostics).</summary>
    public int Count
    {
        get { lock (_streams) return _streams.Count; }
    }

    /// <summary>
    /// Takes batch <paramref name="sequence"/> (0, 1, 2, ...) of <paramref name="stream"/> and hands every batch
    /// that is now in order to <paramref name="deliver"/>, oldest first. Repeated or stale batches are dropped.
    /// </summary>
    public void Accept<T>(string stream, long sequence, T batch, Action<T> deliver)
    {
        var now = _now();
        var ready = new List<T>();
        lock (_streams)
        {
            if (!_streams.TryGetValue(stream, out var s)) _streams[stream] = s = new Stream();
            s.LastSeen = now;
            if (sequence >= s.Next && !s.Waiting.ContainsKey(sequence))
            {
                s.Waiting[sequence] = batch!;
                if (sequence > s.Next && s.Waiting.Count == 1) s.GapSince = now;
            }
            // a gap open too long, or too much held behind it: give up on what is missing
            if (s.Waiting.Count > 0 && !s.Waiting.ContainsKey(s.Next) && (now - s.GapSince >= GapWait || s.Waiting.Count > MaxWaiting))
                s.Next = s.Waiting.Keys.Min();
            while (s.Waiting.Remove(s.Next, out var next))
            {
                ready.Add((T)next);
                s.Next++;
                s.GapSince = now;
            }
            if (now >= _nextSweep) Sweep(now);
            // delivered under the lock, so two arrivals of one stream never interleave their batches
            foreach (var b in ready) deliver(b);
        }
    }

    private void Sweep(DateTime now)
    {
        _nextSweep = now + TimeSpan.FromMinutes(1);
        foreach (var (key, s) in _streams.ToArray())
            if (now - s.LastSeen > Idle) _streams.Remove(key);
    }

    private sealed class Stream
    {
        public long Next;
        public DateTime LastSeen;
        public DateTime GapSince;
        public readonly Dictionary<long, object> Waiting = new();
    }
}
