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
    private readonly RequestLimits _limits;
    private readonly LogThrottle _throttle;
    private readonly SessionTokens _tokens;

    public RealtimeEndpoint(RequestRouter router, SessionRegistry sessions, ServerMetrics metrics, ServerOptions options,
        ServerSecrets secrets, IServiceProvider services, ILogger<RealtimeEndpoint> log, LogThrottle throttle, SessionTokens tokens)
    {
        _tokens = tokens;
        _limits = options.Limits;
        _throttle = throttle;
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
        // the size is known before anything is deciphered or parsed further
        var size = RequestSize(payload);
        if (size > _limits.LargestBytes)
        {
            Drop(session, "", RequestCheck.TooLarge, "an oversized request");
            return;
        }
        if (!Wire.TryUnwrap(payload, _cipher, out var message, out var error))
        {
            // Content may hold secrets (tokens), so only the reason is logged.
            Drop(session, "", RequestCheck.Unreadable, "an undecodable request (" + error + ")");
            return;
        }
        var code = Wire.CodeOf(message);
        if (code.Length == 0 || code.Length > _limits.CodeLength || !RequestCheck.WellFormed(code))
        {
            Drop(session, RequestCheck.Prefix(code), code.Length == 0 ? RequestCheck.Unreadable : RouterMessages.Unknown, "a request without a usable code");
            return;
        }
        if (size > _limits.BytesFor(code))
        {
            Drop(session, code, RequestCheck.TooLarge, "an oversized " + code);
            return;
        }
        var data = message[Fields.Data] as JsonObject ?? new JsonObject();
        if (data.Parent is not null) message.Remove(Fields.Data);
        if (RequestCheck.Problem(data, _limits) is { } problem)
        {
            Drop(session, code, problem, "a malformed " + code);
            return;
        }
        await _router.DispatchAsync(new RequestContext(session, code, data));
    }

    /// <summary>Every request gets an answer, even one that is refused before it has a handler.</summary>
    private void Drop(PlayerSession session, string code, string refusal, string what)
    {
        session.Send(code, null, MessageStatus.Error, refusal);
        _log.Throttled(_throttle, LogLevel.Warning, "drop:" + refusal, null, "Refused {What} from {Session}", what, session.SessionId);
    }

    /// <summary>The request's size in bytes of JSON text (the cipher text's decoded length when enciphered).</summary>
    private int RequestSize(JsonNode? payload)
    {
        if (_cipher is not null)
            return payload is JsonObject { Count: 1 } w && w[Fields.Data] is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.String
                ? v.GetValue<string>().Length / 4 * 3
                : payload?.ToJsonString().Length ?? 0;
        return payload switch
        {
            null => 0,
            JsonValue text when text.GetValueKind() == System.Text.Json.JsonValueKind.String => text.GetValue<string>().Length,
            _ => payload.ToJsonString().Length,
        };
    }

    /// <summary>The socket is gone.</summary>
    public void Closed(PlayerSession session)
    {
        session.MarkClosed();
        _tokens.Revoke(session);
        _metrics.ConnectionClosed();
        _sessions.Unbind(session);
    }
}
