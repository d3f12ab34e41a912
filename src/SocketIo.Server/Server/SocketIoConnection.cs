using System.Collections.Concurrent;
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using SocketIo.Protocol;
using SocketIo.Transport;

namespace SocketIo.Server;

/// <summary>
/// One client socket joined to one namespace. Handlers run one at a time in receive order, started
/// on the connection's reader: a handler that blocks holds back that client's later frames (pongs
/// included), so keep handlers short or async; an async handler delays only the next event.
/// <see cref="Emit"/> may be called from any thread.
/// </summary>
public sealed class SocketIoConnection
{
    private readonly EngineSession _session;
    // Copied on write: handlers are set once or twice per connection and read for every event.
    private volatile Dictionary<string, Func<JsonArray, SocketIoAck?, ValueTask>>? _handlers;
    private readonly object _handlersLock = new();
    private volatile Func<string, JsonArray, SocketIoAck?, ValueTask>? _any;
    private ConcurrentDictionary<string, object?>? _items;
    private int _active = 1;
    private int _raised;

    internal SocketIoConnection(EngineSession session, string nsp, string id, JsonObject? auth)
    {
        _session = session;
        Namespace = nsp;
        Id = id;
        Auth = auth;
    }

    /// <summary>The Engine.IO session id shared by every namespace of the same client.</summary>
    public string Sid => _session.Sid;

    /// <summary>The socket id of this namespace connection (the "sid" of the CONNECT answer).</summary>
    public string Id { get; }

    public string Namespace { get; }

    public IPAddress? RemoteAddress => _session.RemoteAddress;

    public int RemotePort => _session.RemotePort;

    /// <summary>The auth object the client sent with CONNECT, if any.</summary>
    public JsonObject? Auth { get; }

    public bool IsConnected => Volatile.Read(ref _active) == 1;

    /// <summary>Free storage for whoever owns the connection (session objects, player ids).</summary>
    public ConcurrentDictionary<string, object?> Items
    {
        get
        {
            // Made on first use: most connections never need one, and each costs a kilobyte or so.
            var items = Volatile.Read(ref _items);
            if (items is null)
            {
                Interlocked.CompareExchange(ref _items, new ConcurrentDictionary<string, object?>(), null);
                items = _items!;
            }
            return items;
        }
    }

    /// <summary>Raised once, on the dispatch loop after every event received before it, with a <see cref="DisconnectReasons"/> text.</summary>
    public event Action<string>? Disconnected;

    public void On(string eventName, Action<JsonArray> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        SetHandler(eventName, (args, _) =>
        {
            handler(args);
            return ValueTask.CompletedTask;
        });
    }

    /// <summary>Registers an async handler; the next event is not dispatched before it completes.</summary>
    public void On(string eventName, Func<JsonArray, SocketIoAck?, ValueTask> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        SetHandler(eventName, handler);
    }

    private void SetHandler(string eventName, Func<JsonArray, SocketIoAck?, ValueTask> handler)
    {
        lock (_handlersLock)
        {
            var copy = _handlers is { } current ? new Dictionary<string, Func<JsonArray, SocketIoAck?, ValueTask>>(current) : new(1);
            copy[eventName] = handler;
            _handlers = copy;
        }
    }

    /// <summary>Receives every event that has no handler of its own.</summary>
    public void OnAny(Action<string, JsonArray> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _any = (name, args, _) =>
        {
            handler(name, args);
            return ValueTask.CompletedTask;
        };
    }

    public void OnAny(Func<string, JsonArray, SocketIoAck?, ValueTask> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _any = handler;
    }

    /// <summary>Queues an event for this client; never blocks. Dropped when the connection is gone.</summary>
    public void Emit(string eventName, params JsonNode?[] args) => Emit(eventName, (ReadOnlySpan<JsonNode?>)(args ?? [null]));

    /// <summary>Queues an event for this client without an argument array of its own.</summary>
    public void Emit(string eventName, params ReadOnlySpan<JsonNode?> args)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        if (!IsConnected)
            return;
        EnqueueFrame(PacketCodec.BuildEventFrame(Namespace, eventName, args));
    }

    /// <summary>
    /// Holds this client's outgoing frames (every namespace of its connection) until <see cref="ReleaseSends"/>, so
    /// events emitted in between leave in one flush instead of one each. Every hold must be released.
    /// </summary>
    public void HoldSends() => _session.HoldSends();

    /// <summary>Ends a <see cref="HoldSends"/>; the last one sends what was emitted meanwhile.</summary>
    public void ReleaseSends() => _session.ReleaseSends();

    /// <summary>Sends DISCONNECT for this namespace, then closes the whole client connection.</summary>
    public Task DisconnectAsync() => _session.DisconnectAsync(this);

    /// <summary>Queues a frame, taking over one reference to it.</summary>
    internal void EnqueueFrame(OutboundFrame frame)
    {
        if (IsConnected)
            _session.Enqueue(frame);
        else
            frame.Release();
    }

    /// <summary>Why this socket alone left its namespace, when it did so before the whole connection closed.</summary>
    internal string? LeftReason { get; private set; }

    /// <summary>Marks the connection gone; true the first time (the caller updates counts).</summary>
    internal bool Deactivate(string? leftReason = null)
    {
        if (Interlocked.Exchange(ref _active, 0) != 1)
            return false;
        LeftReason = leftReason;
        return true;
    }

    internal async ValueTask DispatchAsync(string eventName, JsonArray args, long? ackId, ILogger logger)
    {
        var handler = _handlers is { } handlers && handlers.TryGetValue(eventName, out var h) ? h : null;
        var any = _any;
        if (handler is null && any is null)
            return;
        var ack = ackId is { } id ? new SocketIoAck(this, id) : null;
        try
        {
            if (handler is not null)
                await handler(args, ack).ConfigureAwait(false);
            else
                await any!(eventName, args, ack).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            logger.LogError(e, "Handler for event {Event} on socket {Id} failed", eventName, Id);
        }
    }

    internal void RaiseDisconnected(string reason, ILogger logger)
    {
        if (Interlocked.Exchange(ref _raised, 1) == 1)
            return;
        try
        {
            Disconnected?.Invoke(reason);
        }
        catch (Exception e)
        {
            logger.LogError(e, "Disconnected handler of socket {Id} failed", Id);
        }
    }
}
