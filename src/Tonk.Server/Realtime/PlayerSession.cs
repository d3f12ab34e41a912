using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Tonk.Protocol;
using Tonk.Server.Accounts;

namespace Tonk.Server.Realtime;

/// <summary>
/// One socket connection. Outgoing messages keep the order of the calls, Send never blocks the caller (a table's
/// mailbox, a timer) and never throws. A message goes to the link at once while the link keeps up (it only queues
/// the frame); only behind an emit still pending does it wait in line. A hand-over to another thread per message
/// would put every answer behind all the work queued on the thread pool, which is what a burst of logins is.
/// </summary>
public sealed class PlayerSession : IPlayerChannel
{
    private readonly ISessionLink _link;
    private readonly AesEnvelope? _cipher;
    private readonly ILogger _log;
    private readonly object _sendLock = new();
    // the last emit handed to the link; the next one starts when it has finished
    private Task _tail = Task.CompletedTask;
    private volatile bool _closed;

    public PlayerSession(ISessionLink link, AesEnvelope? cipher, IServiceProvider services, ILogger log)
    {
        _link = link;
        _cipher = cipher;
        _log = log;
        Services = services;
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
            // Enciphered, the message is written straight to text; plain, it goes as a tree with a private copy:
            // callers broadcast one data object to many sessions and may reuse it.
            var payload = _cipher is not null ? Wire.SealServerMessage(_cipher, en, data, status, message)
                : Wire.ServerMessage(en, data?.DeepClone(), status, message);
            Emit(EventCodes.Socket.Response, payload);
        }
        catch (Exception e)
        {
            _log.LogWarning(e, "Could not queue {Code} for session {Session}", en, SessionId);
        }
    }

    /// <summary>Sends a record under a code, enciphered straight from the record without a tree in between.</summary>
    public void Send<T>(Tonk.Protocol.Messages.MessageType<T> type, T record, string status = MessageStatus.Success, string message = "") where T : class, new()
    {
        if (_cipher is null)
        {
            Send(type.Code, type.ToNode(record), status, message);
            return;
        }
        if (_closed) return;
        try { Emit(EventCodes.Socket.Response, Wire.SealServerMessage(_cipher, type, record, status, message)); }
        catch (Exception e)
        {
            _log.LogWarning(e, "Could not queue {Code} for session {Session}", type.Code, SessionId);
        }
    }

    /// <summary>
    /// What is sent until the returned batch is disposed leaves in one flush (one send on the wire) instead of one
    /// each. Messages from other threads meanwhile wait with it, in order: put only sends inside, nothing awaited.
    /// </summary>
    public SendBatch Batch()
    {
        _link.HoldSends();
        return new SendBatch(_link);
    }

    public readonly struct SendBatch : IDisposable
    {
        private readonly ISessionLink? _link;
        internal SendBatch(ISessionLink link) => _link = link;
        public void Dispose() => _link?.ReleaseSends();
    }

    /// <summary>Sends a bare socket event (the heartbeat answer), never enciphered.</summary>
    internal void SendRaw(string eventName, JsonNode? payload)
    {
        if (!_closed) Emit(eventName, payload);
    }

    private void Emit(string eventName, JsonNode? payload)
    {
        lock (_sendLock)
        {
            if (_closed) return;
            _tail = _tail.IsCompleted ? EmitNow(eventName, payload) : EmitAfterAsync(_tail, eventName, payload);
        }
    }

    private Task EmitNow(string eventName, JsonNode? payload)
    {
        try { return _link.EmitAsync(eventName, payload); }
        catch (Exception e)
        {
            _log.LogDebug(e, "Emit to {Session} failed", SessionId);
            return Task.CompletedTask;
        }
    }

    private async Task EmitAfterAsync(Task before, string eventName, JsonNode? payload)
    {
        try { await before.ConfigureAwait(false); } catch (Exception) { /* logged where it failed */ }
        try { await _link.EmitAsync(eventName, payload).ConfigureAwait(false); }
        catch (Exception e) { _log.LogDebug(e, "Emit to {Session} failed", SessionId); }
    }

    /// <summary>The emits handed to the link so far, finished (failures are logged, not thrown).</summary>
    private Task Drained()
    {
        lock (_sendLock) return _tail.ContinueWith(static _ => { }, TaskScheduler.Default);
    }

    /// <summary>Lets the queued messages go out, then closes the socket.</summary>
    internal async Task CloseAsync()
    {
        Task drained;
        lock (_sendLock)
        {
            if (_closed) return;
            _closed = true;
            drained = Drained();
        }
        try { await drained.WaitAsync(TimeSpan.FromSeconds(5)); } catch (Exception) { /* closing anyway */ }
        try { await _link.CloseAsync(); } catch (Exception e) { _log.LogDebug(e, "Close of {Session} failed", SessionId); }
    }

    /// <summary>Marks the socket as gone without trying to talk to it.</summary>
    internal void MarkClosed()
    {
        lock (_sendLock) _closed = true;
    }
}
