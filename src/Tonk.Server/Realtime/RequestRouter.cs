using Microsoft.Extensions.Logging;
using Tonk.Protocol;
using Tonk.Server.Hosting;

namespace Tonk.Server.Realtime;

/// <summary>
/// Maps event codes to handlers. Every request gets an answer: unknown codes and failed handlers are refused,
/// and only the login may come from a session that has not logged in.
/// </summary>
public sealed class RequestRouter
{
    public const string UnknownMessage = RouterMessages.Unknown;
    public const string NotLoggedInMessage = "Please log in first.";
    public const string FailedMessage = RouterMessages.Failed;

    private readonly Dictionary<string, Func<RequestContext, ValueTask>> _handlers = new(StringComparer.Ordinal);
    private readonly ILogger<RequestRouter> _log;
    private readonly Metrics.ServerMetrics _metrics;

    private readonly LogThrottle _throttle;

    public RequestRouter(ILogger<RequestRouter> log, Metrics.ServerMetrics metrics, LogThrottle throttle)
    {
        _log = log;
        _throttle = throttle;
        _metrics = metrics;
    }

    /// <summary>Registers the handler of one code; a second registration of the same code replaces the first.</summary>
    public void Map(string code, Func<RequestContext, ValueTask> handler)
    {
        lock (_handlers) _handlers[code] = handler;
    }

    public bool Handles(string code)
    {
        lock (_handlers) return _handlers.ContainsKey(code);
    }

    public async ValueTask DispatchAsync(RequestContext ctx)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            if (ctx.Code != EventCodes.Login && !ctx.Session.IsLoggedIn)
            {
                ctx.Refuse(NotLoggedInMessage);
                return;
            }
            Func<RequestContext, ValueTask>? handler;
            lock (_handlers) _handlers.TryGetValue(ctx.Code, out handler);
            if (handler is null)
            {
                ctx.Refuse(UnknownMessage);
                return;
            }
            await handler(ctx);
        }
        catch (Exception e)
        {
            // one line per kind of fault and interval: a client repeating a failing request cannot fill the log
            _log.Throttled(_throttle, LogLevel.Error, "fail:" + ctx.Code + ":" + e.GetType().Name, e,
                "Request {Code} from session {Session} failed", ctx.Code, ctx.Session.SessionId);
            ctx.Refuse(FailedMessage);
        }
        finally
        {
            _metrics.RecordRequest(System.Diagnostics.Stopwatch.GetElapsedTime(started));
        }
    }
}
