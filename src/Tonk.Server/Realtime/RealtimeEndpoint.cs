using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;
using Tonk.Protocol;
using Tonk.Server.Hosting;
using Tonk.Server.Metrics;

namespace Tonk.Server.Realtime;

/// <summary>
/// Turns socket events into requests: deciphers "req" payloads (when encryption is on), hands them to the
/// router one at a time per connection, answers "hb" with "hb", and ends sessions when sockets close.
/// </summary>
public sealed partial class RealtimeEndpoint
{
    public const string Path = "/socket.io/";

    private readonly RequestRouter _router;
    private readonly SessionRegistry _sessions;
    private readonly ServerMetrics _metrics;
    private readonly IServiceProvider _services;
    private readonly ILogger<RealtimeEndpoint> _log;
    private readonly AesEnvelope? _cipher;

    public RealtimeEndpoint(RequestRouter router, SessionRegistry sessions, ServerMetrics metrics, ServerOptions options,
        ServerSecrets secrets, IServiceProvider services, ILogger<RealtimeEndpoint> log)
    {
        _router = router;
        _sessions = sessions;
        _metrics = metrics;
        _services = services;
        _log = log;
        _cipher = options.Encrypt ? secrets.Cipher : null;
    }

    /// <summary>A new socket: its session, not yet logged in.</summary>
    public PlayerSession Open(ISessionLink link)
    {
        _metrics.ConnectionOpened();
        return new PlayerSession(link, _cipher, _services, _log);
    }

    /// <summary>One socket event. Callers deliver one connection's events in order and await each.</summary>
    public async Task OnEventAsync(PlayerSession session, string eventName, JsonNode? payload)
    {
        if (eventName == EventCodes.Socket.Heartbeat)
        {
            session.SendRaw(EventCodes.Socket.Heartbeat, null);
            return;
        }
        if (eventName != EventCodes.Socket.Request)
        {
            _log.LogDebug("Ignored socket event {Event} from {Session}", eventName, session.SessionId);
            return;
        }
        if (!Wire.TryUnwrap(payload, _cipher, out var message, out var error))
        {
            // Content may hold secrets (tokens), so only the reason is logged.
            _log.LogWarning("Dropped an undecodable request from {Session}: {Reason}", session.SessionId, error);
            return;
        }
        var code = Wire.CodeOf(message);
        if (code.Length == 0)
        {
            _log.LogWarning("Dropped a request without a code from {Session}", session.SessionId);
            return;
        }
        var data = message[Fields.Data] as JsonObject ?? new JsonObject();
        if (data.Parent is not null) message.Remove(Fields.Data);
        await _router.DispatchAsync(new RequestContext(session, code, data));
    }

    /// <summary>The socket is gone.</summary>
    public void Closed(PlayerSession session)
    {
        session.MarkClosed();
        _metrics.ConnectionClosed();
        _sessions.Unbind(session);
    }
}
