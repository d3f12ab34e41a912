using Microsoft.Extensions.Logging;
using Tonk.Protocol;

namespace Tonk.Server.Realtime;

/// <summary>
/// Maps event codes to handlers. Every request gets an answer: unknown codes and failed handlers are refused,
/// and only the login may come from a session that has not logged in.
/// </summary>
public sealed class RequestRouter
{
    public const string UnknownMessage = "This request is not supported.";
    public const string NotLoggedInMessage = "Please log in first.";
    public const string FailedMessage = "Something went wrong. Please try again.";

    private readonly Dictionary<string, Func<RequestContext, ValueTask>> _handlers = new(StringComparer.Ordinal);
    private readonly ILogger<RequestRouter> _log;
    private readonly Metrics.ServerMetrics _metrics;

    public RequestRouter(ILogger<RequestRouter> log, Metrics.ServerMetrics metrics)
    {
        _log = log;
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
            _log.LogError(e, "Request {Code} from session {Session} failed", ctx.Code, ctx.Session.SessionId);
            ctx.Refuse(FailedMessage);
        }
        finally
        {
            _metrics.RecordRequest(System.Diagnostics.Stopwatch.GetElapsedTime(started));
        }
    }
}
