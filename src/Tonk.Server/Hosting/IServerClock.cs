namespace Tonk.Server.Hosting;

/// <summary>Time and timers for everything on the server, injected so tests can step time by hand.</summary>
public interface IServerClock
{
    DateTimeOffset UtcNow { get; }
    /// <summary>Runs the action once after the delay (on a pool thread); disposing the handle cancels it.</summary>
    IDisposable Schedule(TimeSpan delay, Action action);
}

/// <summary>The real clock with thread-pool timers.</summary>
public sealed class SystemServerClock : IServerClock
{
    public DateTimeOffset UtcNow => DateTimeOffset.UtcNow;

    public IDisposable Schedule(TimeSpan delay, Action action)
    {
        var timer = new Timer(_ => action(), null, Timeout.Infinite, Timeout.Infinite);
        timer.Change(delay < TimeSpan.Zero ? TimeSpan.Zero : delay, Timeout.InfiniteTimeSpan);
        return timer;
    }
}

/// <summary>A clock that moves only when told; due actions run on the caller's thread, earliest first.</summary>
public sealed class ManualServerClock : IServerClock
{
    private readonly object _gate = new();
    private readonly List<Entry> _pending = new();
    private long _sequence;
    private DateTimeOffset _now;

    public ManualServerClock(DateTimeOffset? start = null) => _now = start ?? new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);

    public DateTimeOffset UtcNow { get { lock (_gate) return _now; } }

    public int PendingCount { get { lock (_gate) return _pending.Count(e => !e.Cancelled); } }

    public IDisposable Schedule(TimeSpan delay, Action action)
    {
        lock (_gate)
        {
            var entry = new Entry(_now + (delay < TimeSpan.Zero ? TimeSpan.Zero : delay), _sequence++, action);
            _pending.Add(entry);
            return entry;
        }
    }

    /// <summary>Moves time forward, running every action that falls due (including ones scheduled meanwhile).</summary>
    public void Advance(TimeSpan by)
    {
        DateTimeOffset target;
        lock (_gate) target = _now + by;
        while (true)
        {
            Entry? next;
            lock (_gate)
            {
                next = _pending.Where(e => !e.Cancelled && e.Due <= target).OrderBy(e => e.Due).ThenBy(e => e.Sequence).FirstOrDefault();
                if (next is null) { _now = target; return; }
                _pending.Remove(next);
                if (next.Due > _now) _now = next.Due;
            }
            next.Action();
        }
    }

    private sealed class Entry(DateTimeOffset due, long sequence, Action action) : IDisposable
    {
        public DateTimeOffset Due { get; } = due;
        public long Sequence { get; } = sequence;
        public Action Action { get; } = action;
        public bool Cancelled { get; private set; }
        public void Dispose() => Cancelled = true;
    }
}
