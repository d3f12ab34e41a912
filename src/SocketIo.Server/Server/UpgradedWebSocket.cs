using System.Buffers;
using System.Buffers.Binary;
using System.IO.Pipelines;
using System.Net.WebSockets;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Unicode;
using SocketIo.Transport;

namespace SocketIo.Server;

/// <summary>
/// The server end of a WebSocket over an upgraded HTTP/1.1 connection, framed here on the connection's own
/// pipes rather than through the HTTP body streams and a general-purpose socket: frames are parsed where
/// they arrived and only the payload is copied (unmasked) out, and a frame the encoder built, header
/// included, is copied once into the send buffer, several before one flush when queued together.
/// Nothing is held while waiting for the next frame. It speaks what this server needs: text and binary
/// messages, fragments, ping, pong and close, no extensions.
/// </summary>
/// <remarks>
/// Every write comes from the session's single <see cref="SerialWriter"/>: pongs are queued to it through
/// <see cref="QueueControl"/>, so the send side needs no lock of its own.
/// </remarks>
internal sealed partial class UpgradedWebSocket : WebSocket, IFrameSink
{
    private const int MaxControlPayload = 125;
    private static readonly byte[] AcceptSuffix = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11"u8.ToArray();

    private readonly PipeReader _input;
    private readonly PipeWriter _output;
    private readonly Action _abortConnection;
    private readonly object _stateLock = new();
    private WebSocketState _state = WebSocketState.Open;
    private WebSocketCloseStatus? _closeStatus;
    private string? _closeDescription;
    private bool _closeSent;
    private bool _closeReceived;
    private bool _sendingFragments;

    public UpgradedWebSocket(IDuplexPipe connection, Action abortConnection)
    {
        _input = connection.Input;
        _output = connection.Output;
        _abortConnection = abortConnection;
    }

    /// <summary>Queues a control frame (a pong) behind the frames already queued; set by the session.</summary>
    public Action<OutboundFrame>? QueueControl { get; set; }

    /// <summary>The Sec-WebSocket-Accept answer to a client's key.</summary>
    public static string AcceptKey(string key)
    {
        // A valid key is 24 characters; anything longer is the handshake check's to refuse, not the stack's.
        int length = Encoding.ASCII.GetByteCount(key) + AcceptSuffix.Length;
        Span<byte> input = length <= 128 ? stackalloc byte[length] : new byte[length];
        int n = Encoding.ASCII.GetBytes(key, input);
        AcceptSuffix.CopyTo(input[n..]);
        return Convert.ToBase64String(SHA1.HashData(input));
    }

    public override WebSocketState State
    {
        get { lock (_stateLock) return _state; }
    }

    public override WebSocketCloseStatus? CloseStatus => _closeStatus;
    public override string? CloseStatusDescription => _closeDescription;
    public override string? SubProtocol => null;

    /// <summary>The reader of this socket's messages (one per socket).</summary>
    public IMessageReader CreateReader(int maxBytes) => new Reader(this, maxBytes);

    public ValueTask SendAsync(OutboundFrame frame)
    {
        if (_closeSent)
            return ValueTask.FromException(ClosedForSending());
        Write(frame);
        return FlushAsync();
    }

    public ValueTask SendAsync(OutboundFrame[] frames, int count)
    {
        if (_closeSent)
            return ValueTask.FromException(ClosedForSending());
        for (int i = 0; i < count; i++)
            Write(frames[i]);
        return FlushAsync();
    }

    public override ValueTask SendAsync(ReadOnlyMemory<byte> buffer, WebSocketMessageType messageType, bool endOfMessage, CancellationToken cancellationToken)
    {
        if (messageType == WebSocketMessageType.Close)
            throw new ArgumentException("Close frames go through CloseOutputAsync.", nameof(messageType));
        if (_closeSent)
            return ValueTask.FromException(ClosedForSending());
        byte opcode = _sendingFragments ? WebSocketHeader.Continuation : messageType == WebSocketMessageType.Binary ? WebSocketHeader.Binary : WebSocketHeader.Text;
        _sendingFragments = !endOfMessage;
        WriteFrame(opcode, buffer.Span, endOfMessage);
        return FlushAsync();
    }

    public override Task SendAsync(ArraySegment<byte> buffer, WebSocketMessageType messageType, bool endOfMessage, CancellationToken cancellationToken) =>
        SendAsync(buffer.AsMemory(), messageType, endOfMessage, cancellationToken).AsTask();

    public override Task<WebSocketReceiveResult> ReceiveAsync(ArraySegment<byte> buffer, CancellationToken cancellationToken) =>
        throw new NotSupportedException("Messages are read through CreateReader.");

    public override async Task CloseOutputAsync(WebSocketCloseStatus closeStatus, string? statusDescription, CancellationToken cancellationToken)
    {
        lock (_stateLock)
        {
            if (_closeSent || _state == WebSocketState.Aborted)
                return;
            _closeSent = true;
            _state = _closeReceived ? WebSocketState.Closed : WebSocketState.CloseSent;
        }
        var reason = statusDescription ?? "";
        // A close frame's payload is at most 125 bytes: the code and up to 123 bytes of reason.
        var payload = new byte[2 + Math.Min(Encoding.UTF8.GetByteCount(reason), MaxControlPayload - 2)];
        BinaryPrimitives.WriteUInt16BigEndian(payload, (ushort)closeStatus);
        if (!Encoding.UTF8.TryGetBytes(reason, payload.AsSpan(2), out _))
            payload = payload[..2];
        WriteFrame(WebSocketHeader.Close, payload, final: true);
        await FlushAsync().ConfigureAwait(false);
    }

    public override Task CloseAsync(WebSocketCloseStatus closeStatus, string? statusDescription, CancellationToken cancellationToken) =>
        CloseOutputAsync(closeStatus, statusDescription, cancellationToken);

    public override void Abort()
    {
        lock (_stateLock)
        {
            if (_state == WebSocketState.Aborted)
                return;
            _state = WebSocketState.Aborted;
        }
        // Even after both close frames: a flush of ours may still wait on a peer that stopped reading.
        _abortConnection();
    }

    public override void Dispose()
    {
        lock (_stateLock)
        {
            if (_state != WebSocketState.Aborted)
                _state = WebSocketState.Closed;
        }
    }

    private void OnCloseReceived(WebSocketCloseStatus? status, string? description)
    {
        lock (_stateLock)
        {
            _closeReceived = true;
            _closeStatus = status;
            _closeDescription = description;
            if (_state != WebSocketState.Aborted)
                _state = _closeSent ? WebSocketState.Closed : WebSocketState.CloseReceived;
        }
    }

    private void Write(OutboundFrame frame)
    {
        var wire = frame.Wire;
        if (wire.IsEmpty)
            WriteFrame(WebSocketHeader.Text, frame.Memory.Span, final: true);
        else
            _output.Write(wire.Span);
    }

    private void WriteFrame(byte opcode, ReadOnlySpan<byte> payload, bool final)
    {
        int header = WebSocketHeader.Length(payload.Length);
        var span = _output.GetSpan(header);
        WebSocketHeader.Write(span, opcode, payload.Length, final);
        _output.Advance(header);
        _output.Write(payload);
    }

    private ValueTask FlushAsync()
    {
        var flush = _output.FlushAsync();
        if (!flush.IsCompletedSuccessfully)
            return FinishFlushAsync(flush);
        return flush.Result.IsCompleted ? ValueTask.FromException(Gone()) : default;
    }

    private static async ValueTask FinishFlushAsync(ValueTask<FlushResult> flush)
    {
        if ((await flush.ConfigureAwait(false)).IsCompleted)
            throw Gone();
    }

    private static WebSocketException Gone() => new(WebSocketError.ConnectionClosedPrematurely, "The connection is gone.");

    private static WebSocketException ClosedForSending() => new(WebSocketError.InvalidState, "The socket's close frame was sent.");
}
