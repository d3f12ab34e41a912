namespace Engine.Timing;

/// <summary>
/// Delayed and repeating calls, run in the frame's coroutine phase. Calls end with the behaviour or node
/// that owns them; they keep running while their behaviour is merely inactive.
/// </summary>
public sealed class Scheduler
{
    private readonly Clock _clock;
    private readonly List<ScheduledCall> _calls = new();
    private readonly Action<Behaviour?, Exception> _onError;

    internal Scheduler(Clock clock, Action<Behaviour?, Exception> onError)
    {
        _clock = clock;
        _onError = onError;
    }

    public int PendingCount
    {
        get { int n = 0; foreach (var c in _calls) if (c.IsPending && !c.OwnerGone) n++; return n; }
    }

    /// <summary>Runs an action after a delay with no owner (lives as long as the game).</summary>
    public ScheduledCall After(float seconds, Action action, bool realTime = false) => Add(null, null, seconds, -1, realTime, action, null);

    internal ScheduledCall Add(Behaviour? owner, Node? ownerNode, float delay, float interval, bool realTime, Action action, string? name)
    {
        var call = new ScheduledCall
        {
            Owner = owner, OwnerNode = ownerNode, Interval = interval, RealTime = realTime, Action = action, Name = name,
            Due = (realTime ? _clock.UnscaledTime : _clock.Time) + MathF.Max(0, delay),
            CreatedFrame = _clock.FrameCount,
        };
        _calls.Add(call);
        return call;
    }

    internal void CancelNamed(Behaviour owner, string? name)
    {
        foreach (var c in _calls)
            if (c.Owner == owner && c.Name is not null && (name is null || c.Name == name)) c.IsPending = false;
    }

    internal bool IsPending(Behaviour owner, string? name)
    {
        foreach (var c in _calls)
            if (c.IsPending && c.Owner == owner && c.Name is not null && (name is null || c.Name == name) && !c.OwnerGone) return true;
        return false;
    }

    internal void CancelAll(Behaviour owner)
    {
        foreach (var c in _calls) if (c.Owner == owner) c.IsPending = false;
    }

    /// <summary>Fires every due call once (a repeating call catches up on missed intervals, up to a limit).</summary>
    internal void Tick()
    {
        int count = _calls.Count; // calls added while ticking wait for the next frame
        for (int i = 0; i < count; i++)
        {
            var c = _calls[i];
            for (int fired = 0; fired < 100; fired++)
            {
                if (!c.IsPending || c.OwnerGone) { c.IsPending = false; break; }
                if (c.CreatedFrame == _clock.FrameCount) break;
                double now = c.RealTime ? _clock.UnscaledTime : _clock.Time;
                if (now + 1e-9 < c.Due) break;
                if (c.Interval < 0) c.IsPending = false;
                else c.Due += c.Interval > 0 ? c.Interval : double.Epsilon;
                try { c.Action(); }
                catch (Exception e) { _onError(c.Owner, e); }
                if (c.Interval <= 0) break;
            }
        }
        _calls.RemoveAll(static c => !c.IsPending);
    }

    internal void Clear() => _calls.Clear();
}
