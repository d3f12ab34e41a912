using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Tonk.Server.Hosting;

/// <summary>
/// Lets one kind of fault be logged once per interval, so a client repeating a bad request thousands of
/// times writes one line (and a count of the rest) rather than thousands.
/// </summary>
public sealed class LogThrottle(IServerClock clock, TimeSpan interval)
{
    private const int MaxKinds = 1024;
    private readonly ConcurrentDictionary<string, Entry> _kinds = new(StringComparer.Ordinal);

    public LogThrottle(IServerClock clock) : this(clock, TimeSpan.FromSeconds(30)) { }

    /// <summary>
    /// True when this kind may be logged now; <paramref name="suppressed"/> is how many were held back since
    /// the last line of this kind.
    /// </summary>
    public bool ShouldLog(string kind, out int suppressed)
    {
        var now = clock.UtcNow;
        if (_kinds.Count > MaxKinds) _kinds.Clear();
        var entry = _kinds.GetOrAdd(kind, _ => new Entry());
        lock (entry)
        {
            if (entry.LastLogged is { } last && now - last < interval)
            {
                entry.Suppressed++;
                suppressed = 0;
                return false;
            }
            suppressed = entry.Suppressed;
            entry.Suppressed = 0;
            entry.LastLogged = now;
            return true;
        }
    }

    private sealed class Entry
    {
        public DateTimeOffset? LastLogged;
        public int Suppressed;
    }
}

public static class LogThrottleExtensions
{
    /// <summary>Logs at most once per interval per kind; the line says how many were held back before it.</summary>
    public static void Throttled(this ILogger log, LogThrottle throttle, LogLevel level, string kind, Exception? error,
        string message, params object?[] args)
    {
        if (!throttle.ShouldLog(kind, out var suppressed)) return;
#pragma warning disable CA2254 // the template is the caller's constant
        if (suppressed > 0) log.Log(level, error, message + " ({Suppressed} more like it not logged)", [.. args, suppressed]);
        else log.Log(level, error, message, args);
#pragma warning restore CA2254
    }
}
