using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Tonk.Protocol;
using Tonk.Server.Accounts;

namespace Tonk.Server.Realtime;

/// <summary>
/// One socket connection. Outgoing messages go through a queue drained in order, so Send never blocks
/// the caller (a table's mailbox, a timer) and never throws.
/// </summary>
public sealed class PlayerSession : IPlayerChannel
{
    private readonly ISessionLink _link;
    private readonly AesEnvelope? _cipher;
    private readonly ILogger _log;
    private readonly Channel<(string Event, JsonNode? Payload)> _outbox =
        Channel.CreateUnbounded<(string, JsonNode?)>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _pump;
    private volatile bool _closed;

    public PlayerSession(ISessionLink link, AesEnvelope? cipher, IServiceProvider services, ILogger log)
    {
        _link = link;
        _cipher = cipher;
        _log = log;
        Services = services;
        _pump = Task.Run(PumpAsync);
    }

    public string SessionId => _link.Id;
    /// <summary>The peer's address (IPv4 addresses mapped into IPv6 are given as IPv4), or null.</summary>
    public System.Net.IPAddress? RemoteAddress => _link.RemoteAddress is { IsIPv4MappedToIPv6: true } a ? a.MapToIPv4() : _link.RemoteAddress;
    public IServiceProvider Services { get; }

    /// <summary>The logged-in player's id, or "" before login.</summary>
    public string PlayerId => Player?.Id ?? "";
    /// <summary>The player as of the login (tables keep their own live chip counts).</summary>
    public PlayerRecord? Player { get; internal set; }
    public bool IsLoggedIn => Player is not null && !_closed && !Replaced;
    public bool IsConnected => !_closed && _link.IsOpen;

    /// <summary>Free-form per-session state for other services (e.g. a pending invitation).</summary>
    public ConcurrentDictionary<string, object> Items { get; } = new(StringComparer.Ordinal);

    /// <summary>The table this session sits at, kept by the tables.</summary>
    public string? TableId { get; set; }

    /// <summary>Set when this session was replaced by a newer login of the same player.</summary>
    public bool Replaced { get; internal set; }

    public void Send(string en, JsonNode? data, string status = MessageStatus.Success, string message = "")
    {
        if (_closed) return;
        try
        {
            // A private copy: callers broadcast one data object to many sessions and may reuse it.
            var body = data?.DeepClone();
            var payload = Wire.Wrap(Wire.ServerMessage(en, body, status, message), _cipher);
            _outbox.Writer.TryWrite((EventCodes.Socket.Response, payload));
        }
        catch (Exception e)
        {
            _log.LogWarning(e, "Could not queue {Code} for session {Session}", en, SessionId);
        }
    }

    /// <summary>Sends a bare socket event (the heartbeat answer), never enciphered.</summary>
    internal void SendRaw(string eventName, JsonNode? payload)
    {
        if (!_closed) _outbox.Writer.TryWrite((eventName, payload));
    }

    /// <summary>Lets the queued messages go out, then closes the socket.</summary>
    internal async Task CloseAsync()
    {
        if (_closed) return;
        _closed = true;
        _outbox.Writer.TryComplete();
        try { await _pump.WaitAsync(TimeSpan.FromSeconds(5)); } catch (Exception) { /* closing anyway */ }
        try { await _link.CloseAsync(); } catch (Exception e) { _log.LogDebug(e, "Close of {Session} failed", SessionId); }
    }

    /// <summary>Marks the socket as gone without trying to talk to it.</summary>
    internal void MarkClosed()
    {
        _closed = true;
        _outbox.Writer.TryComplete();
    }

    private async Task PumpAsync()
    {
        await foreach (var (ev, payload) in _outbox.Reader.ReadAllAsync())
        {
            try { await _link.EmitAsync(ev, payload); }
            catch (Exception e) { _log.LogDebug(e, "Emit to {Session} failed", SessionId); }
        }
    }
}
