/*
 * Replaces a network connection with in-memory state. Deliver queues whole messages, and
 * ReceiveAsync hands each one out in as many pieces as the reader's buffer requires, keeping the
 * message and an offset between calls. Sends are only counted or, with StallSends set, held until
 * Abort makes them fail. Aborting or closing changes the state but does not wake a waiting
 * receive, which ends by a delivery or its token.
 */
using System.Net.WebSockets;
using System.Threading.Channels;

namespace SocketIo.Tests.Support;

/// <summary>
/// A WebSocket whose receives come from a script of messages and whose sends can be held back, to watch
/// the transport's buffers without a network in between.
/// </summary>
public sealed class ScriptedSocket : WebSocket
{
    private readonly Channel<byte[]> _incoming = Channel.CreateUnbounded<byte[]>();
    /// <summary>
    /// Asynchronous continuations keep the code behind a stalled send from running inside the Abort
    /// call.
    /// </summary>
    private readonly TaskCompletionSource _aborted = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// The message being handed out, or null between messages; the offset counts the bytes already
    /// taken from it.
    /// </summary>
    private byte[]? _current;
    private int _offset;
    private WebSocketState _state = WebSocketState.Open;

    /// <summary>Sends never complete until the socket is aborted (a peer that stopped reading).</summary>
    public bool StallSends { get; set; }

    public int Sent { get; private set; }

    public void Deliver(byte[] message) => _incoming.Writer.TryWrite(message);

    public override WebSocketCloseStatus? CloseStatus => null;
    public override string? CloseStatusDescription => null;
    public override WebSocketState State => _state;
    public override string? SubProtocol => null;

    public override async ValueTask<ValueWebSocketReceiveResult> ReceiveAsync(Memory<byte> buffer, CancellationToken cancellationToken)
    {
        // The channel is awaited only when no message is in progress.
        _current ??= await _incoming.Reader.ReadAsync(cancellationToken);
        // Like the framework's socket: a zero-byte read waits for a frame and takes nothing from it.
        int count = Math.Min(buffer.Length, _current.Length - _offset);
        _current.AsSpan(_offset, count).CopyTo(buffer.Span);
        _offset += count;
        bool end = _offset == _current.Length;
        // With 10 bytes and a 4-byte buffer the calls return 4, 4 and 2, and only the last reports
        // the end. A zero-byte read of a non-empty message returns 0 without ending it. An empty
        // message ends on the first read, whatever the buffer size.
        if (end && buffer.Length > 0 || _current.Length == 0)
        {
            _current = null;
            _offset = 0;
            return new ValueWebSocketReceiveResult(count, WebSocketMessageType.Text, true);
        }
        return new ValueWebSocketReceiveResult(count, WebSocketMessageType.Text, false);
    }

    public override Task<WebSocketReceiveResult> ReceiveAsync(ArraySegment<byte> buffer, CancellationToken cancellationToken) =>
        throw new NotSupportedException();

    public override async ValueTask SendAsync(ReadOnlyMemory<byte> buffer, WebSocketMessageType messageType, bool endOfMessage, CancellationToken cancellationToken)
    {
        // Read once per send, so clearing the flag later does not free a send already held.
        if (StallSends)
        {
            await _aborted.Task;
            throw new WebSocketException(WebSocketError.ConnectionClosedPrematurely);
        }
        Sent++;
    }

    public override Task SendAsync(ArraySegment<byte> buffer, WebSocketMessageType messageType, bool endOfMessage, CancellationToken cancellationToken) =>
        SendAsync(buffer.AsMemory(), messageType, endOfMessage, cancellationToken).AsTask();

    public override void Abort()
    {
        _state = WebSocketState.Aborted;
        // TrySetResult tolerates repeated calls, as when Dispose follows Abort.
        _aborted.TrySetResult();
    }

    public override Task CloseAsync(WebSocketCloseStatus closeStatus, string? statusDescription, CancellationToken cancellationToken)
    {
        _state = WebSocketState.Closed;
        return Task.CompletedTask;
    }

    public override Task CloseOutputAsync(WebSocketCloseStatus closeStatus, string? statusDescription, CancellationToken cancellationToken)
    {
        _state = WebSocketState.CloseSent;
        return Task.CompletedTask;
    }

    public override void Dispose() => Abort();
}
