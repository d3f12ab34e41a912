using Tonk.Server.Hosting;

namespace Tonk.Server.Tables;

/// <summary>
/// One restartable timer whose work runs on the table's mailbox. Restarting or cancelling it also voids a firing
/// that is already queued, so a stale timer never acts.
/// </summary>
internal sealed class TableTimer(IServerClock clock, ITableMailbox mailbox)
{
    private long _version;
    private IDisposable? _handle;

    public DateTimeOffset Due { get; private set; }
    public bool Pending => _handle is not null;

    public void Start(TimeSpan delay, Func<Task> work)
    {
        Cancel();
        var version = _version;
        Due = clock.UtcNow + delay;
        Func<Task> guarded = () =>
        {
            if (version != _version) return Task.CompletedTask;
            _handle = null;
            return work();
        };
        if (delay <= TimeSpan.Zero)
        {
            _handle = NoHandle.Instance;
            _ = mailbox.Post(guarded);
        }
        else
        {
            _handle = clock.Schedule(delay, () => _ = mailbox.Post(guarded));
        }
    }

    public void Cancel()
    {
        _version++;
        _handle?.Dispose();
        _handle = null;
    }

    /// <summary>Seconds until it fires, rounded down, never negative.</summary>
    public int SecondsLeft(TimeSpan minus = default)
    {
        if (!Pending) return 0;
        var left = Due - clock.UtcNow - minus;
        return left <= TimeSpan.Zero ? 0 : (int)left.TotalSeconds;
    }

    private sealed class NoHandle : IDisposable
    {
        public static readonly NoHandle Instance = new();
        public void Dispose() { }
    }
}
