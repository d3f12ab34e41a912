using Microsoft.Extensions.Logging;
using Tonk.Server.Accounts;
using Tonk.Server.Bots;
using Tonk.Server.Hosting;
using Tonk.Server.Metrics;

namespace Tonk.Server.Tables;

/// <summary>Everything a table needs from outside, injected so tests can script time, decks and storage.</summary>
public sealed record TableServices(
    IAccountStore Accounts,
    IServerClock Clock,
    IDeckSource Decks,
    GameSettings Settings,
    IGameMetrics Metrics,
    BotRoster Bots,
    ILogger Log,
    /// <summary>How many canned chat texts the clients hold ("RML").</summary>
    int ChatMessageCount)
{
    /// <summary>Optional: told how long each request took from reaching the table to its broadcast being queued.</summary>
    public ITableRequestProbe? Probe { get; init; }

    /// <summary>Keeps a fault repeated by many requests to one log line per interval.</summary>
    public LogThrottle Throttle { get; init; } = new(new SystemServerClock());
    /// <summary>Optional: told of each person's round result.</summary>
    public IRoundObserver? Rounds { get; init; }
    /// <summary>Optional: hides chat from players who blocked the sender.</summary>
    public IChatFilter? ChatFilter { get; init; }
}

/// <summary>A measuring hook for benchmarks; it must be cheap and thread-safe.</summary>
public interface ITableRequestProbe
{
    void RequestHandled(string code, TimeSpan elapsed);
}
