using System.Collections.Concurrent;

namespace Tonk.Server.Hosting;

/// <summary>
/// At most <c>limit</c> events per key within a sliding window, on the server's clock (so tests step it).
/// Keys with no event in the window are dropped, so memory follows the keys active lately.
/// </summary>
public sealed class SlidingQuota(IServerClock clock, int limit, TimeSpan window)
{
    private readonly ConcurrentDictionary<string, Queue<DateTimeOffset>> _events = new(StringComparer.Ordinal);
    private long _takes;

    /// <summary>Counts one event for the key unless the key is at its limit; false (nothing counted) then.</summary>
    public bool TryTake(string key)
    {
        var now = clock.UtcNow;
        if (Interlocked.Increment(ref _takes) % 1024 == 0) Prune(now);
        var queue = _events.GetOrAdd(key, _ => new Queue<DateTimeOffset>());
        lock (queue)
        {
            while (queue.Count > 0 && now - queue.Peek() >= window) queue.Dequeue();
            if (queue.Count >= limit) return false;
            queue.Enqueue(now);
            return true;
        }
    }

    /// <summary>Whether the key is at its limit now, without counting anything.</summary>
    public bool IsExhausted(string key)
    {
        if (!_events.TryGetValue(key, out var queue)) return false;
        var now = clock.UtcNow;
        lock (queue)
        {
            while (queue.Count > 0 && now - queue.Peek() >= window) queue.Dequeue();
            return queue.Count >= limit;
        }
    }

    private void Prune(DateTimeOffset now)
    {
        foreach (var (key, queue) in _events)
            lock (queue)
                if (queue.Count == 0 || now - queue.Last() >= window) _events.TryRemove(key, out _);
    }
}
