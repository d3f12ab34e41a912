namespace SocketIo.Transport;

/// <summary>Something with deadlines on the <see cref="SharedTimer"/>.</summary>
internal interface ITimerTarget
{
    /// <summary>A deadline came due; <paramref name="stamp"/> is what was given to Schedule, so stale deadlines can be told apart.</summary>
    void OnTimer(int kind, long stamp);
}

/// <summary>
/// What the timer's deadlines point at: the owner, until it lets go with <see cref="Detach"/>. Deadlines are
/// never taken back, so a closed connection detaches and leaves only this small object behind until its
/// last deadline passes, not the connection with its socket.
/// </summary>
internal sealed class TimerLink(ITimerTarget target)
{
    private volatile ITimerTarget? _target = target;

    public ITimerTarget? Target => _target;

    public void Detach() => _target = null;
}

/// <summary>
/// One timer for the deadlines of every connection (ping, pong, connect and close timeouts): a heap of
/// deadlines and a single <see cref="Timer"/> armed for the earliest, instead of two or three timers per
/// connection. A deadline is never taken back: its owner ignores it when it comes due with an old stamp.
/// Callbacks run on the timer's thread-pool thread, in deadline order, one batch at a time.
/// </summary>
internal sealed class SharedTimer
{
    public static SharedTimer Instance { get; } = new();

    private readonly PriorityQueue<(TimerLink Link, int Kind, long Stamp), long> _due = new();
    private readonly List<(TimerLink Link, int Kind, long Stamp)> _batch = new();
    private readonly Timer _timer;
    private readonly object _fireLock = new();
    private long _armedFor = long.MaxValue;

    private SharedTimer() => _timer = new Timer(static s => ((SharedTimer)s!).Fire(), this, Timeout.Infinite, Timeout.Infinite);

    /// <summary>Deadlines waiting, stale ones included (for tests).</summary>
    public int Pending
    {
        get { lock (_due) return _due.Count; }
    }

    public void Schedule(TimerLink link, int kind, long stamp, TimeSpan after)
    {
        long at = Environment.TickCount64 + Math.Max(0, (long)after.TotalMilliseconds);
        lock (_due)
        {
            _due.Enqueue((link, kind, stamp), at);
            if (at < _armedFor)
                Arm(at);
        }
    }

    private void Arm(long at)
    {
        _armedFor = at;
        _timer.Change(Math.Max(0, at - Environment.TickCount64), Timeout.Infinite);
    }

    private void Fire()
    {
        // One batch at a time, so deadlines run in order even if the timer fires again meanwhile.
        lock (_fireLock)
        {
            lock (_due)
            {
                long now = Environment.TickCount64;
                while (_due.TryPeek(out var entry, out long at) && at <= now)
                {
                    _due.Dequeue();
                    _batch.Add(entry);
                }
                _armedFor = long.MaxValue;
                if (_due.TryPeek(out _, out long next))
                    Arm(next);
                else if (_due.Count == 0)
                    _due.TrimExcess();
            }
            foreach (var (link, kind, stamp) in _batch)
            {
                try
                {
                    link.Target?.OnTimer(kind, stamp);
                }
                catch (Exception)
                {
                    // A target's failure must not stop the others' deadlines; targets log their own.
                }
            }
            _batch.Clear();
        }
    }
}
