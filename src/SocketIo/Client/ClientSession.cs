/*
 * Runs a client connection from the connect attempt to its end. RunAsync connects the socket and
 * reads packets: the server's open packet is answered with a namespace connect, and the server's
 * connect reply makes OnJoined open the session and send the events Emit had held. Every ending
 * goes through Shutdown, where the first caller decides the reason, and RunAsync then waits for
 * the writer before disposing the socket. _stateLock guards the state and the held frames, while
 * _raiseLock keeps the client's callbacks from overlapping.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using SocketIo.Protocol;
using SocketIo.Transport;

namespace SocketIo.Client;

/// <summary>
/// One connect attempt and, when it succeeds, the session it opens: the reader loop on the socket
/// thread, one serial writer, and the ping watchdog.
/// </summary>
internal sealed class ClientSession
{
    /// <summary>
    /// Moves only forward: Connecting to Open to Closed, or straight from Connecting to Closed.
    /// </summary>
    private enum State { Connecting, Open, Closed }

    private static readonly byte[] PongFrame = "3"u8.ToArray();
    /// <summary>
    /// Time left for the close handshake after CloseAsync; other endings get 200 ms.
    /// </summary>
    private static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(2);

    private readonly SocketIoClient _client;
    private readonly SocketIoClientOptions _options;
    private readonly ILogger _logger;
    private readonly ClientWebSocket _socket = new();
    private readonly SerialWriter _writer;
    /// <summary>
    /// Encoded events emitted before the namespace is joined, guarded by _stateLock. OnJoined sends
    /// them in order; Shutdown drops them.
    /// </summary>
    private readonly List<byte[]> _held = new();
    private readonly object _stateLock = new();
    /// <summary>
    /// Held while a client callback runs. _stateLock may be taken inside it, as OnMessage does
    /// through IsOpen; taking them the other way round could deadlock.
    /// </summary>
    private readonly object _raiseLock = new();
    /// <summary>
    /// Cancels the connect, the reads and the writer together.
    /// </summary>
    private readonly CancellationTokenSource _abort = new();
    /// <summary>
    /// Becomes true on joining and false on an earlier end; the first result stays. Continuations
    /// run asynchronously, so awaiting code does not take over the reader's thread.
    /// </summary>
    private readonly TaskCompletionSource<bool> _opened = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Completed only at the end of RunAsync, so the task from CloseAsync depends on RunAsync
    /// having been started.
    /// </summary>
    private readonly TaskCompletionSource _finished = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Timer _watchdog;
    private readonly Timer _connectTimer;
    private State _state = State.Connecting;
    private TimeSpan _pingWindow;
    private Timer? _abortTimer;
    private CancellationTokenRegistration _cancelConnect;

    public ClientSession(SocketIoClient client)
    {
        _client = client;
        _options = client.Options;
        _logger = client.Logger;
        // Turns off the socket's own keep-alive frames; a dead connection is noticed by _watchdog
        // when the server's pings stop.
        _socket.Options.KeepAliveInterval = TimeSpan.Zero;
        if (_options.CertificateValidation is { } validate) _socket.Options.RemoteCertificateValidationCallback = validate;
        foreach (var (name, value) in _options.Headers)
            _socket.Options.SetRequestHeader(name, value);
        // The callback aborts right after Shutdown instead of waiting for the abort timer.
        _writer = new SerialWriter(_socket, () =>
        {
            Shutdown("transport error", null);
            Abort();
        }, _abort.Token);
        // Both timers are created stopped; Rearm starts them.
        _watchdog = new Timer(static s => ((ClientSession)s!).Shutdown("ping timeout", null), this, Timeout.Infinite, Timeout.Infinite);
        _connectTimer = new Timer(static s => ((ClientSession)s!).Shutdown("connect timeout", "Connect timed out"), this, Timeout.Infinite, Timeout.Infinite);
    }

    /// <summary>
    /// The id from the server's open packet, whereas SocketId comes from the namespace's connect
    /// reply. Shutdown clears both.
    /// </summary>
    public string? Sid { get; private set; }
    public string? SocketId { get; private set; }
    public Task<bool> Opened => _opened.Task;

    public bool IsOpen
    {
        get { lock (_stateLock) return _state == State.Open; }
    }

    public bool IsClosed
    {
        get { lock (_stateLock) return _state == State.Closed; }
    }

    public async Task RunAsync(CancellationToken ct)
    {
        // The token bounds the connect attempt only; an open session is closed with CloseAsync.
        _cancelConnect = ct.Register(() => Shutdown("connect cancelled", "Connect cancelled"));
        // Runs until OnJoined stops it, so it covers the handshake and the namespace join as well
        // as the socket's connect.
        Rearm(_connectTimer, _options.ConnectTimeout);
        try
        {
            try
            {
                // Takes the session's own token because the connect timer must be able to stop it
                // too; cancelling ct gets here through Shutdown and Abort.
                await _socket.ConnectAsync(_client.Url, _abort.Token).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                Shutdown("transport error", IsClosed ? null : "Connect failed: " + (e.InnerException?.Message ?? e.Message));
                return;
            }
            using var reader = new FrameReader(_socket, _options.MaxPayload);
            var (reason, error) = await ReadLoopAsync(reader).ConfigureAwait(false);
            Shutdown(reason, error);
        }
        catch (ObjectDisposedException)
        {
            Shutdown("transport error", null);
        }
        finally
        {
            // Does nothing if the session has already ended. It must precede the wait below, as it
            // is Shutdown that completes the writer and starts the timer that cuts a stuck
            // connection.
            Shutdown("transport error", null);
            await _writer.Completion.ConfigureAwait(false);
            _abortTimer?.Dispose();
            _cancelConnect.Dispose();
            // Disposed only after the writer has finished with it.
            _socket.Dispose();
            _finished.TrySetResult();
        }
    }

    /// <summary>
    /// Sends at once when open, holds the event while connecting, and logs and drops it once closed
    /// or when the writer refuses it.
    /// </summary>
    public void Emit(string eventName, JsonNode?[] args)
    {
        var frame = PacketCodec.EncodeEventFrame(_options.Namespace, eventName, args);
        bool open;
        // State check and Add share one lock, so a frame cannot join the list after OnJoined or
        // Shutdown has emptied it.
        lock (_stateLock)
        {
            open = _state == State.Open;
            if (_state == State.Connecting)
            {
                _held.Add(frame);
                return;
            }
        }
        if (open && _writer.TryWrite(frame))
            return;
        _logger.LogWarning("Socket closed; event {Event} dropped", eventName);
    }

    /// <summary>
    /// Returns a task that completes when RunAsync has cleaned up. A repeated call gets the same
    /// task.
    /// </summary>
    public Task CloseAsync()
    {
        bool wasOpen;
        lock (_stateLock)
            wasOpen = _state == State.Open;
        // Queued before Shutdown, which completes the writer. A session that never joined the
        // namespace has nothing to leave.
        if (wasOpen)
            _writer.TryWrite(Encoding.UTF8.GetBytes(PacketCodec.EncodeMessage(new SocketPacket(SocketPacketType.Disconnect, _options.Namespace))));
        Shutdown("io client disconnect", null);
        return _finished.Task;
    }

    /// <summary>Ends the session once: raises OnError/OnClose, stops timers, closes the socket.</summary>
    private void Shutdown(string reason, string? error)
    {
        State previous;
        int dropped;
        lock (_stateLock)
        {
            previous = _state;
            // Reader, writer callback, timers and caller may all arrive here; only the first gets
            // past this point, so its reason and error are the ones reported.
            if (previous == State.Closed)
                return;
            _state = State.Closed;
            dropped = _held.Count;
            _held.Clear();
        }
        Sid = null;
        SocketId = null;
        _watchdog.Dispose();
        _connectTimer.Dispose();
        if (dropped > 0)
            _logger.LogWarning("Socket closed before the namespace was joined; {Count} queued events dropped", dropped);
        _writer.Complete(WebSocketCloseStatus.NormalClosure, null);
        // Cuts the connection if the closing takes too long, which also frees a writer or reader
        // still waiting on the peer.
        _abortTimer = new Timer(static s => ((ClientSession)s!).Abort(), this, reason == "io client disconnect" ? CloseGrace : TimeSpan.FromMilliseconds(200), Timeout.InfiniteTimeSpan);
        if (previous == State.Connecting)
        {
            // The socket may still be connecting; only cancel gives ConnectAsync back.
            if (_socket.State is WebSocketState.None or WebSocketState.Connecting)
                Abort();
        }
        // Waits for a callback running on another thread. The error comes before the close, and a
        // session that never opened raises no close.
        lock (_raiseLock)
        {
            if (error is not null)
                _client.RaiseError(error);
            if (previous == State.Open)
                _client.RaiseClose(reason);
        }
        // Has no effect when the session had opened, since the result is then already true.
        _opened.TrySetResult(false);
        if (reason is not ("io client disconnect" or "transport close"))
            _logger.LogInformation("Socket session ended: {Reason}", reason);
    }

    /// <summary>
    /// Starts a one-shot timer afresh from now; an infinite due time stops it.
    /// </summary>
    private static void Rearm(Timer timer, TimeSpan due)
    {
        try
        {
            timer.Change(due, Timeout.InfiniteTimeSpan);
        }
        catch (ObjectDisposedException)
        {
            // The session ended meanwhile.
        }
    }

    /// <summary>
    /// May run from the abort timer after RunAsync has disposed the socket, hence the catch.
    /// </summary>
    private void Abort()
    {
        try
        {
            _abort.Cancel();
            _socket.Abort();
        }
        catch (ObjectDisposedException)
        {
            // Finished meanwhile.
        }
    }

    /// <summary>
    /// Returns the reason for the end, with an error text for the caller to report where there is
    /// one. A lost or closed connection counts as an error only before the handshake.
    /// </summary>
    private async Task<(string Reason, string? Error)> ReadLoopAsync(FrameReader reader)
    {
        bool handshaken = false;
        while (true)
        {
            FrameKind kind;
            try
            {
                kind = await reader.ReadAsync(_abort.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
            {
                return ("transport error", handshaken ? null : "Connection lost during the handshake");
            }
            switch (kind)
            {
                case FrameKind.Closed:
                    return ("transport close", handshaken ? null : "Server closed the connection during the handshake");
                case FrameKind.TooBig:
                    return ("parse error", "Message from the server is too large");
                case FrameKind.Binary:
                    return ("parse error", "Binary packets are not supported");
                case FrameKind.BadUtf8:
                    return ("parse error", "Malformed packet from the server");
            }
            // After Shutdown the loop keeps reading and discards messages, so the peer's close
            // frame can still be received; that frame or an abort ends the loop.
            if (IsClosed)
                continue;
            if (!PacketCodec.TryDecodeEngine(Encoding.UTF8.GetString(reader.Payload), out var type, out var data))
                return ("parse error", "Malformed packet from the server");

            if (!handshaken)
            {
                // The first packet has to be the open packet, because the ping window comes from
                // it.
                if (type != EnginePacketType.Open || !TryReadOpen(data))
                    return ("parse error", "Malformed handshake from the server");
                handshaken = true;
                Rearm(_watchdog, _pingWindow);
                var auth = _options.Auth;
                // The packet gets a clone of the auth data, so the node in the options is not
                // shared with it.
                _writer.TryWrite(Encoding.UTF8.GetBytes(PacketCodec.EncodeMessage(
                    new SocketPacket(SocketPacketType.Connect, _options.Namespace, Data: auth?.DeepClone()))));
                continue;
            }

            switch (type)
            {
                case EnginePacketType.Ping:
                    // Each ping restarts the full window. With an interval of 25,000 ms and a
                    // timeout of 20,000 ms, the session ends after 45 seconds without one.
                    Rearm(_watchdog, _pingWindow);
                    _writer.TryWrite(PongFrame);
                    break;
                case EnginePacketType.Noop:
                    break;
                case EnginePacketType.Close:
                    return ("transport close", null);
                case EnginePacketType.Message:
                    var outcome = OnMessage(data);
                    if (outcome is not null)
                        return outcome.Value;
                    break;
                // A second open packet ends up here too.
                default:
                    return ("parse error", "Malformed packet from the server");
            }
        }
    }

    /// <summary>
    /// Sets Sid and the ping window. A missing field gives false directly; a field of the wrong
    /// type makes GetValue throw, which is caught and gives false as well.
    /// </summary>
    private bool TryReadOpen(string json)
    {
        try
        {
            if (JsonNode.Parse(json) is not JsonObject open || open["sid"] is not JsonValue sid
                || open["pingInterval"] is not JsonValue interval || open["pingTimeout"] is not JsonValue timeout)
                return false;
            Sid = sid.GetValue<string>();
            _pingWindow = TimeSpan.FromMilliseconds(interval.GetValue<double>() + timeout.GetValue<double>());
            // A zero window would fire the watchdog at once, and one of -1 ms would mean infinite
            // and switch it off.
            return _pingWindow > TimeSpan.Zero;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return false;
        }
    }

    /// <summary>Handles one Socket.IO packet; a result ends the session.</summary>
    private (string Reason, string? Error)? OnMessage(string text)
    {
        var status = PacketCodec.TryDecodeSocket(text, out var packet);
        if (status == PacketDecodeStatus.Binary)
            return ("parse error", "Binary packets are not supported");
        if (status == PacketDecodeStatus.Malformed)
            return ("parse error", "Malformed packet from the server");
        if (packet!.Namespace != _options.Namespace)
            return null; // another namespace of a shared connection; not ours to handle

        switch (packet.Type)
        {
            case SocketPacketType.Connect:
                OnJoined(packet);
                break;
            case SocketPacketType.ConnectError:
                // Accepts an object with a string "message" or a bare string; any other data gives
                // the fixed text.
                string message = packet.Data is JsonObject o && o["message"] is JsonValue m && m.TryGetValue<string>(out var s) ? s
                    : packet.Data is JsonValue v && v.TryGetValue<string>(out var t) ? t : "Connection refused";
                return ("io server disconnect", message);
            case SocketPacketType.Disconnect:
                return ("io server disconnect", null);
            case SocketPacketType.Event:
                // The event name is the first element and is removed before the handlers see the
                // rest: ["chat","hi"] raises "chat" with ["hi"].
                var args = (JsonArray)packet.Data!;
                string name = PacketCodec.EventName(args[0]);
                args.RemoveAt(0);
                // Checking the state under the lock means no event is raised once Shutdown has
                // raised the close.
                lock (_raiseLock)
                {
                    if (IsOpen)
                        _client.RaiseEvent(name, args);
                }
                break;
            case SocketPacketType.Ack:
                break; // this client never asks for acknowledgements
        }
        return null;
    }

    private void OnJoined(SocketPacket packet)
    {
        lock (_stateLock)
        {
            // Ignores a repeated connect reply, or one that arrives after the session has ended.
            if (_state != State.Connecting)
                return;
            SocketId = packet.Data?["sid"] is JsonValue sid && sid.TryGetValue<string>(out var id) ? id : null;
            _state = State.Open;
            // Written before the lock is released, so no Emit can see the open state and get ahead
            // of the held events.
            foreach (var frame in _held)
                _writer.TryWrite(frame);
            _held.Clear();
        }
        Rearm(_connectTimer, Timeout.InfiniteTimeSpan);
        // From here on cancelling the connect token no longer ends the session.
        _cancelConnect.Dispose();
        lock (_raiseLock)
            _client.RaiseOpen();
        // Set after RaiseOpen returns, so the open callback has run before anyone awaiting Opened
        // sees true.
        _opened.TrySetResult(true);
    }
}
