using System.Collections.Concurrent;

namespace SocketIo.Tests.Support;

/// <summary>Stands in for the game's main-thread queue: callbacks run only when the test drains it.</summary>
public sealed class MainQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    [ThreadStatic] private static bool _draining;

    public int OutsideDrain { get; private set; }

    public void Post(Action action) => _queue.Enqueue(action);

    /// <summary>Records a callback; counts it as a fault unless it runs inside <see cref="Drain"/>.</summary>
    public void Check()
    {
        if (!_draining)
            OutsideDrain++;
    }

    public void Drain()
    {
        _draining = true;
        try
        {
            while (_queue.TryDequeue(out var action))
                action();
        }
        finally
        {
            _draining = false;
        }
    }

    /// <summary>Drains repeatedly until the condition holds, the way frames would.</summary>
    public async Task PumpUntilAsync(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Wait.Patience;
        while (true)
        {
            Drain();
            if (condition())
                return;
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("Timed out waiting for " + what);
            await Task.Delay(10);
        }
    }
}
