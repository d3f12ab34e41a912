/*
 * Runs one Engine.IO session over a WebSocket, from the open packet to disposal. RunAsync queues
 * the handshake, arms the deadlines and reads until the socket ends; packets pass through
 * OnMessageAsync to the dispatch queue, where ExecuteAsync handles joins, events and leaves one at
 * a time. Close can come from the reader, a failed write, a full send queue or a timer, and the
 * first call decides the reason. The lock on _connections guards the namespace map, _root and
 * _everConnected; _pingLock guards the ping state and _finished.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using SocketIo.Protocol;
using SocketIo.Transport;

namespace SocketIo.Server;

/// <summary>
/// One Engine.IO connection over one WebSocket: a single reader loop, a single writer (so frames
/// never interleave), a serial dispatch queue running handlers in receive order (inline on the
/// reader while they complete synchronously, unless the host runs I/O inline), and its ping, connect
/// and close deadlines on the shared timer.
/// </summary>
internal sealed class EngineSession : ITimerTarget
{
    /// <summary>
    /// These kinds are handed to the shared timer with each schedule and come back in OnTimer,
    /// which picks the action by them.
    /// </summary>
    private const int PingDeadline = 0;
    private const int ConnectDeadline = 1;
    private const int AbortDeadline = 2;

    /// <summary>
    /// An Engine.IO packet starts with its type digit, 2 for ping and 1 for close. Neither carries
    /// session data here, so static frames serve all sessions.
    /// </summary>
    private static readonly OutboundFrame PingFrame = OutboundFrame.Wrap("2"u8.ToArray());
    private static readonly OutboundFrame CloseFrame = OutboundFrame.Wrap("1"u8.ToArray());

    private readonly SocketIoServer _server;
    private readonly WebSocket _socket;
    private readonly SocketIoServerOptions _options;
    private readonly ILogger _logger;
    private readonly SerialWriter _writer;
    private readonly SerialQueue<DispatchItem> _dispatch;
    private readonly Dictionary<string, SocketIoConnection> _connections = new(1);
    // The main namespace's entry of _connections, changed with it under its lock: read for every event without one.
    private volatile SocketIoConnection? _root;
    /// <summary>
    /// Unlike _connections, this keeps connections that have left or been cleared by Close. The
    /// Closed item needs them to raise their disconnect events, and the connect deadline needs to
    /// know whether anyone ever joined.
    /// </summary>
    private readonly List<SocketIoConnection> _everConnected = new(1);
    private readonly CancellationTokenSource _abort = new();
    private readonly object _pingLock = new();
    /// <summary>
    /// Continuations run asynchronously so that code awaiting Completion does not run inside
    /// RunAsync ahead of the disposal that follows.
    /// </summary>
    private readonly TaskCompletionSource _closedTcs = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly bool _inlineIo = SocketIoHosting.InlineIo;
    private readonly TimerLink _timerLink;
    /// <summary>
    /// Touched only in ExecuteAsync, which the serial queue runs one item at a time, so it needs no
    /// lock.
    /// </summary>
    private bool _closedRaised;
    private bool _awaitingPong;
    /// <summary>
    /// Number of the newest ping schedule. A timer callback carrying an older number is stale and
    /// gets ignored.
    /// </summary>
    private long _pingStamp;
    /// <summary>
    /// Goes from 0 to 1 once, in Close, and never back.
    /// </summary>
    private int _closed;
    private int _finished;
    private string _closeReason = DisconnectReasons.TransportClose;
    private WebSocketCloseStatus _closeStatus = WebSocketCloseStatus.NormalClosure;

    public EngineSession(SocketIoServer server, WebSocket socket, string sid, IPAddress? remoteAddress, int remotePort, ILogger logger)
    {
        _server = server;
        _socket = socket;
        _options = server.Options;
        _logger = logger;
        Sid = sid;
        RemoteAddress = remoteAddress;
        RemotePort = remotePort;
        // After a failed write there is no point waiting for a closing handshake, so the callback
        // records the reason through Close and then cuts the socket without the grace time.
        _writer = new SerialWriter(socket, () =>
        {
            Close(DisconnectReasons.TransportError, WebSocketCloseStatus.NormalClosure, sendEngineClose: false);
            Abort();
        }, _abort.Token);
        _dispatch = new SerialQueue<DispatchItem>(ExecuteAsync, logger);
        if (socket is UpgradedWebSocket upgraded)
            upgraded.QueueControl = Enqueue; // pongs keep to the one writer, and to its caps
        _timerLink = new TimerLink(this);
    }

    public string Sid { get; }
    public IPAddress? RemoteAddress { get; }
    public int RemotePort { get; }
    public bool IsClosed => Volatile.Read(ref _closed) == 1;

    /// <summary>
    /// Owns the session's lifetime and must run once. The order at the end matters: the reader
    /// stops, the writer drains, late timers are disarmed, and the socket and token source are
    /// disposed last.
    /// </summary>
    public async Task RunAsync()
    {
        var open = new JsonObject
        {
            ["sid"] = Sid,
            ["upgrades"] = new JsonArray(),
            ["pingInterval"] = (long)_options.PingInterval.TotalMilliseconds,
            ["pingTimeout"] = (long)_options.PingTimeout.TotalMilliseconds,
            ["maxPayload"] = _options.MaxPayload,
        };
        // Queued before reading starts, so the open packet goes ahead of any answer to the
        // client's own packets.
        Enqueue(Encoding.UTF8.GetBytes(PacketCodec.EncodeEngine(EnginePacketType.Open, open.ToJsonString())));
        // Queuing the open packet can already close the session if the queue is full, and then no
        // deadline is armed. The connect deadline passes stamp 0 because its handler does not look
        // at stamps.
        lock (_pingLock)
        {
            if (!IsClosed)
            {
                SharedTimer.Instance.Schedule(_timerLink, PingDeadline, ++_pingStamp, _options.PingInterval);
                SharedTimer.Instance.Schedule(_timerLink, ConnectDeadline, 0, _options.ConnectTimeout);
            }
        }

        var (reason, status) = await ReadLoopAsync().ConfigureAwait(false);
        // Does nothing when a timer or a failed write closed the session first, so the earlier
        // reason stands. Otherwise the reader's reason becomes the session's.
        Close(reason, status, sendEngineClose: false);
        await _writer.Completion.ConfigureAwait(false);
        // Set under the lock that Abort checks, and before disposal, so a later abort returns
        // early. One that has already passed the check may meet disposed objects, which it
        // catches.
        lock (_pingLock)
            _finished = 1;
        _timerLink.Detach(); // deadlines still pending must not keep this session and its socket alive
        _closedTcs.TrySetResult();
        _socket.Dispose();
        _abort.Dispose();
    }

    /// <summary>Completes when the socket is fully shut (both loops ended).</summary>
    public Task Completion => _closedTcs.Task;

    public void Enqueue(byte[] frame) => Enqueue(OutboundFrame.Wrap(frame));

    /// <summary>Queues a frame, taking over one reference to it.</summary>
    public void Enqueue(OutboundFrame frame)
    {
        if (IsClosed)
        {
            // The caller has given up its reference, so it must be released here even though the
            // frame is never sent.
            frame.Release();
            return;
        }
        if (_writer.TryWrite(frame, _options.MaxQueuedMessages, _options.MaxQueuedBytes) == WriteOutcome.Full)
        {
            _logger.LogWarning("Session {Sid} stopped reading; {Count} messages ({Bytes} bytes) queued, disconnecting",
                Sid, _writer.Queued, _writer.QueuedBytes);
            // A client that reads too slowly loses its session instead of making the queue grow
            // without limit.
            Close(DisconnectReasons.SendQueueFull, WebSocketCloseStatus.PolicyViolation, sendEngineClose: false);
        }
    }

    /// <summary>Frames queued until the matching <see cref="ReleaseSends"/> leave together, in one flush.</summary>
    public void HoldSends() => _writer.Hold();

    public void ReleaseSends() => _writer.Release();

    /// <summary>
    /// Adds at most one connection to the caller's list, and nothing when this session has not
    /// joined the namespace.
    /// </summary>
    public void CollectConnections(string nsp, List<SocketIoConnection> into)
    {
        lock (_connections)
        {
            if (_connections.TryGetValue(nsp, out var connection))
                into.Add(connection);
        }
    }

    /// <summary>
    /// Ends the whole session, not just the one namespace. The given connection gets the
    /// server-disconnect reason, while others on the same socket are closed with the
    /// transport-close reason. The returned task completes once reading and writing have both
    /// ended.
    /// </summary>
    public Task DisconnectAsync(SocketIoConnection connection)
    {
        lock (_connections)
        {
            // If the client left or Close ran first, Remove finds nothing, so the server's count
            // is not lowered twice.
            if (_connections.Remove(connection.Namespace) && connection.Deactivate(DisconnectReasons.ServerDisconnect))
            {
                if (ReferenceEquals(_root, connection))
                    _root = null;
                _server.SocketLeft();
                // Must be queued before the Close below completes the writer, or the client would
                // not be told that this namespace was disconnected.
                _writer.TryWrite(Encoding.UTF8.GetBytes(PacketCodec.EncodeMessage(new SocketPacket(SocketPacketType.Disconnect, connection.Namespace))));
                // Posted ahead of the Closed item, so this connection's own reason is raised
                // first. It is not run inline because the lock is still held.
                _ = _dispatch.PostAsync(DispatchItem.Left(connection, DisconnectReasons.ServerDisconnect), inline: false);
            }
        }
        Close(DisconnectReasons.TransportClose, WebSocketCloseStatus.NormalClosure, sendEngineClose: true);
        return Completion;
    }

    /// <summary>
    /// Starts closing once: queued frames are still written, then the close frame; the socket is cut
    /// if the peer does not finish the handshake within the grace time.
    /// </summary>
    public void Close(string reason, WebSocketCloseStatus status, bool sendEngineClose)
    {
        // The exchange lets exactly one caller through, so everything below runs once per session.
        if (Interlocked.Exchange(ref _closed, 1) == 1)
            return;
        _closeReason = reason;
        _closeStatus = status;
        lock (_connections)
        {
            // Deactivated without a reason, because the Closed item later fills in _closeReason
            // for these connections.
            foreach (var connection in _connections.Values)
                if (connection.Deactivate())
                    _server.SocketLeft();
            _connections.Clear();
            _root = null;
        }
        // The Engine.IO close packet has to enter the queue before Complete ends it.
        if (sendEngineClose)
            _writer.TryWrite(CloseFrame);
        _writer.Complete(status, reason);
        // Queued behind events already received, so those run before the disconnect handlers. It
        // is not inline because Close can be reached under _pingLock, when queuing a ping finds
        // the send queue full.
        _ = _dispatch.PostAsync(DispatchItem.Closed, inline: false);
        SharedTimer.Instance.Schedule(_timerLink, AbortDeadline, 0, _options.CloseGrace);
        _server.SessionEnded(this);
        if (reason != DisconnectReasons.TransportClose && reason != DisconnectReasons.ServerShutdown)
            _logger.LogDebug("Session {Sid} closing: {Reason}", Sid, reason);
    }

    /// <summary>
    /// Cuts the connection without a handshake, either after a failed write or when the grace time
    /// runs out.
    /// </summary>
    private void Abort()
    {
        lock (_pingLock)
        {
            if (_finished == 1)
                return; // the socket finished its close in time
        }
        try
        {
            // The token reaches the writer, while aborting the socket ends a pending read, which
            // was given no token. Both calls stay outside the lock so that nothing they trigger
            // runs while it is held.
            _abort.Cancel();
            _socket.Abort();
        }
        catch (ObjectDisposedException)
        {
            // Already finished.
        }
    }

    /// <summary>
    /// Reads until the connection ends and returns why, leaving the closing itself to RunAsync.
    /// Each frame is handled before the next is read, so packets are posted in the order received.
    /// </summary>
    private async Task<(string Reason, WebSocketCloseStatus Status)> ReadLoopAsync()
    {
        using IMessageReader reader = _socket is UpgradedWebSocket upgraded
            ? upgraded.CreateReader(_options.MaxPayload)
            : new FrameReader(_socket, _options.MaxPayload);
        while (true)
        {
            FrameKind kind;
            try
            {
                // No token is passed, so a read that hangs ends only when the socket does; the
                // failure then arrives as one of the exceptions caught below.
                kind = await reader.ReadAsync(CancellationToken.None).ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
            {
                return (DisconnectReasons.TransportError, WebSocketCloseStatus.NormalClosure);
            }

            // Kinds that cannot carry a text packet end the loop here, each with its matching
            // WebSocket status. Anything else goes on to be decoded.
            switch (kind)
            {
                case FrameKind.Closed:
                    return (DisconnectReasons.TransportClose, WebSocketCloseStatus.NormalClosure);
                case FrameKind.TooBig:
                    return (DisconnectReasons.MessageTooBig, WebSocketCloseStatus.MessageTooBig);
                case FrameKind.Binary:
                    return (DisconnectReasons.ParseError, WebSocketCloseStatus.InvalidMessageType);
                case FrameKind.BadUtf8:
                    return (DisconnectReasons.ParseError, WebSocketCloseStatus.InvalidPayloadData);
                case FrameKind.ProtocolError:
                    return (DisconnectReasons.TransportError, WebSocketCloseStatus.ProtocolError);
            }
            if (IsClosed)
                continue; // draining until the peer answers our close frame

            var (valid, type, status, packet) = Decode(reader);
            reader.Release(); // decoded into its own objects: the buffer goes back before the handler runs
            if (!valid)
                return (DisconnectReasons.ParseError, WebSocketCloseStatus.ProtocolError);
            // A client may send pong, noop, close and message. Other types, such as a ping or an
            // open packet, reach the default case and end the session as a parse error.
            switch (type)
            {
                case EnginePacketType.Pong:
                    OnPong();
                    break;
                case EnginePacketType.Noop:
                    break;
                case EnginePacketType.Close:
                    return (DisconnectReasons.TransportClose, WebSocketCloseStatus.NormalClosure);
                case EnginePacketType.Message:
                    if (status == PacketDecodeStatus.Binary)
                        return (DisconnectReasons.ParseError, WebSocketCloseStatus.InvalidMessageType);
                    if (status == PacketDecodeStatus.Malformed)
                        return (DisconnectReasons.ParseError, WebSocketCloseStatus.ProtocolError);
                    // A null result means carry on. A returned reason closes the session, with a
                    // protocol error for a parse error and a policy violation otherwise.
                    if (await OnMessageAsync(packet!).ConfigureAwait(false) is { } refused)
                        return (refused, refused == DisconnectReasons.ParseError ? WebSocketCloseStatus.ProtocolError : WebSocketCloseStatus.PolicyViolation);
                    break;
                default:
                    return (DisconnectReasons.ParseError, WebSocketCloseStatus.ProtocolError);
            }
        }
    }

    /// <summary>
    /// The packet is set only for messages, so callers must check type and status before using it.
    /// For example "3" is a pong without a packet, while "42[...]" is a message whose remaining
    /// "2[...]" is decoded as a Socket.IO event.
    /// </summary>
    private static (bool Valid, EnginePacketType Type, PacketDecodeStatus Status, SocketPacket? Packet) Decode(IMessageReader reader)
    {
        if (!PacketCodec.TryDecodeEngine(reader.Payload, out var type, out var data))
            return (false, default, PacketDecodeStatus.Malformed, null);
        if (type != EnginePacketType.Message)
            return (true, type, PacketDecodeStatus.Ok, null);
        var status = PacketCodec.TryDecodeSocket(data, out var packet);
        return (true, type, status, packet);
    }

    /// <summary>Handles one decoded packet; a close reason when the packet does not fit the connection's state.</summary>
    private async ValueTask<string?> OnMessageAsync(SocketPacket packet)
    {
        SocketIoConnection? joined;
        if (packet.Namespace == "/")
        {
            // The volatile field spares the lock for the main namespace.
            joined = _root;
        }
        else
        {
            lock (_connections)
                _connections.TryGetValue(packet.Namespace, out joined);
        }
        if (packet.Type == SocketPacketType.Connect)
        {
            // A second CONNECT for a joined namespace is a confused client; the reference server drops it too.
            if (joined is not null)
                return DisconnectReasons.ForcedServerClose;
            await OnConnectAsync(packet).ConfigureAwait(false);
            return null;
        }
        if (joined is null)
            return DisconnectReasons.ForcedServerClose; // nothing may travel on a namespace it never joined
        switch (packet.Type)
        {
            case SocketPacketType.Disconnect:
                bool left;
                // Removing and deactivating form one step under the lock. If DisconnectAsync or
                // Close got there first, left is false, and neither the count nor the disconnect
                // event is repeated here.
                lock (_connections)
                {
                    left = _connections.Remove(packet.Namespace) && joined.Deactivate(DisconnectReasons.ClientDisconnect);
                    if (ReferenceEquals(_root, joined))
                        _root = null;
                }
                if (left)
                {
                    // Done after the lock is released, since the posted handler may run inline on
                    // this thread.
                    _server.SocketLeft();
                    await PostAsync(DispatchItem.Left(joined, DisconnectReasons.ClientDisconnect)).ConfigureAwait(false);
                }
                return null;
            case SocketPacketType.Event:
                // Relies on the decoder giving events a non-empty array. With ["chat","hi",1] the
                // name is "chat" and the handler receives ["hi",1].
                var args = (JsonArray)packet.Data!;
                string name = PacketCodec.EventName(args[0]);
                args.RemoveAt(0);
                // With inline I/O the reader is the I/O thread: only handlers declared short run on it.
                bool inline = !_inlineIo || _options.InlineEvents.Contains(name);
                await _dispatch.PostAsync(DispatchItem.Event(joined, name, args, packet.AckId), inline).ConfigureAwait(false);
                return null;
            case SocketPacketType.Ack:
                return null; // the server never asks for acknowledgements
            default:
                return DisconnectReasons.ParseError; // CONNECT_ERROR only travels server to client
        }
    }

    private async ValueTask OnConnectAsync(SocketPacket packet)
    {
        string nsp = packet.Namespace;
        // A refused namespace gets an error packet but the session stays open, so the client may
        // try another one until the connect deadline.
        if (!_options.Namespaces.Contains(nsp))
        {
            Enqueue(Encoding.UTF8.GetBytes(PacketCodec.EncodeMessage(
                new SocketPacket(SocketPacketType.ConnectError, nsp, Data: new JsonObject { ["message"] = "Invalid namespace" }))));
            return;
        }
        SocketIoConnection connection;
        lock (_connections)
        {
            // Close clears this map under the same lock, so a socket added here is either cleared by it or never added.
            if (IsClosed || _connections.ContainsKey(nsp))
                return;
            connection = new SocketIoConnection(this, nsp, SocketIoServer.NewId(), packet.Data as JsonObject);
            _connections[nsp] = connection;
            if (nsp == "/")
                _root = connection;
            _everConnected.Add(connection);
            // Counted inside the lock, so Close cannot report this socket as left before it was
            // reported as joined.
            _server.SocketJoined();
        }
        // Queued before the Joined item is posted, so the client learns its sid ahead of anything
        // the connection handler sends.
        Enqueue(Encoding.UTF8.GetBytes(PacketCodec.EncodeMessage(
            new SocketPacket(SocketPacketType.Connect, nsp, Data: new JsonObject { ["sid"] = connection.Id }))));
        await PostAsync(DispatchItem.Joined(connection)).ConfigureAwait(false);
    }

    private ValueTask PostAsync(DispatchItem item) => _dispatch.PostAsync(item, inline: !_inlineIo);

    /// <summary>
    /// Called by the serial queue for one item at a time. Only events can return unfinished work;
    /// the other kinds complete before this returns.
    /// </summary>
    private ValueTask ExecuteAsync(DispatchItem item)
    {
        switch (item.Kind)
        {
            case DispatchKind.Joined:
                _server.RaiseConnection(item.Connection!);
                break;
            // Once Closed has run, the guard fails, no case matches and the event is dropped
            // without reaching its handler.
            case DispatchKind.Event when !_closedRaised:
                return item.Connection!.DispatchAsync(item.Name!, item.Args!, item.AckId, _logger);
            case DispatchKind.Left:
                item.Connection!.RaiseDisconnected(item.Name!, _logger);
                break;
            case DispatchKind.Closed:
                _closedRaised = true;
                SocketIoConnection[] all;
                // Copied under the lock and raised outside it, so handlers do not run while it is
                // held. The list includes connections that left earlier, whose own LeftReason
                // takes priority over the session's.
                lock (_connections)
                    all = _everConnected.ToArray();
                foreach (var connection in all)
                    connection.RaiseDisconnected(connection.LeftReason ?? _closeReason, _logger);
                break;
        }
        return ValueTask.CompletedTask;
    }

    public void OnTimer(int kind, long stamp)
    {
        switch (kind)
        {
            case PingDeadline:
                OnPingDeadline(stamp);
                break;
            case ConnectDeadline:
                OnConnectTimeout();
                break;
            case AbortDeadline:
                Abort();
                break;
        }
    }

    /// <summary>
    /// Works in two phases: the first deadline sends a ping and arms the timeout, and the second
    /// closes the session if no pong came. With an interval of 25 s and a timeout of 20 s, a client
    /// silent from the start is closed after about 45 s.
    /// </summary>
    private void OnPingDeadline(long stamp)
    {
        lock (_pingLock)
        {
            if (IsClosed || stamp != _pingStamp)
                return; // closed, or a pong moved the deadline since
            if (!_awaitingPong)
            {
                _awaitingPong = true;
                Enqueue(PingFrame);
                SharedTimer.Instance.Schedule(_timerLink, PingDeadline, ++_pingStamp, _options.PingTimeout);
                return;
            }
        }
        Close(DisconnectReasons.PingTimeout, WebSocketCloseStatus.NormalClosure, sendEngineClose: false);
    }

    private void OnPong()
    {
        lock (_pingLock)
        {
            // A pong nobody asked for does not move the deadline.
            if (!_awaitingPong || IsClosed)
                return;
            _awaitingPong = false;
            // Raising the stamp also outdates a timeout callback already waiting for this lock.
            SharedTimer.Instance.Schedule(_timerLink, PingDeadline, ++_pingStamp, _options.PingInterval);
        }
    }

    private void OnConnectTimeout()
    {
        if (IsClosed)
            return;
        bool joined;
        // Counts connections that ever joined, so a client that joined and left again is not
        // closed by this deadline.
        lock (_connections)
            joined = _everConnected.Count > 0;
        if (!joined)
            Close(DisconnectReasons.ConnectTimeout, WebSocketCloseStatus.NormalClosure, sendEngineClose: true);
    }

    private enum DispatchKind { Joined, Event, Left, Closed }

    /// <summary>
    /// Name holds the event's name for Event and the disconnect reason for Left; the other kinds
    /// leave it null.
    /// </summary>
    private readonly record struct DispatchItem(DispatchKind Kind, SocketIoConnection? Connection, string? Name, JsonArray? Args, long? AckId)
    {
        public static DispatchItem Closed => new(DispatchKind.Closed, null, null, null, null);
        public static DispatchItem Joined(SocketIoConnection c) => new(DispatchKind.Joined, c, null, null, null);
        public static DispatchItem Event(SocketIoConnection c, string name, JsonArray args, long? ackId) => new(DispatchKind.Event, c, name, args, ackId);
        public static DispatchItem Left(SocketIoConnection c, string reason) => new(DispatchKind.Left, c, reason, null, null);
    }
}
