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
internal sealed class UpgradedWebSocket : WebSocket, IFrameSink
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

    private static void Unmask(Span<byte> data, uint mask, long offset)
    {
        // The mask is applied byte by byte from the frame's start; rotate it to where this piece begins.
        int shift = (int)(offset & 3) * 8;
        uint rotated = shift == 0 ? mask : (mask >> shift) | (mask << (32 - shift));
        int i = 0;
        if (BitConverter.IsLittleEndian)
        {
            ulong wide = rotated | ((ulong)rotated << 32);
            for (; i + 8 <= data.Length; i += 8)
            {
                ref byte at = ref data[i];
                Unsafe.WriteUnaligned(ref at, Unsafe.ReadUnaligned<ulong>(ref at) ^ wide);
            }
        }
        for (; i < data.Length; i++)
            data[i] ^= (byte)(rotated >> ((i & 3) * 8));
    }

    /// <summary>
    /// Reads whole messages off the connection's pipe: frames are parsed where they lie, payloads copied out
    /// unmasked into a pooled buffer that lives only until the message has been handled. A large frame is
    /// taken as it arrives, so the pipe never fills waiting for a frame's end.
    /// </summary>
    private sealed class Reader(UpgradedWebSocket socket, int maxBytes) : IMessageReader
    {
        private const int MaxHeader = 14;

        private byte[] _message = [];
        private int _messageLength;
        private bool _inMessage;
        private bool _binary;
        private bool _inFrame;
        private bool _frameFinal;
        private long _frameLeft;
        private long _frameOffset;
        private uint _mask;
        private int _payloadLength;

        public ReadOnlySpan<byte> Payload => _message.AsSpan(0, _payloadLength);

        public int HeldBytes => _message.Length;

        public ValueTask<FrameKind> ReadAsync(CancellationToken ct)
        {
            Release();
            return ReadFramesAsync(ct);
        }

        // Pooled state machines: every message waits once, and that wait should not allocate.
        [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
        private async ValueTask<FrameKind> ReadFramesAsync(CancellationToken ct)
        {
            var input = socket._input;
            while (true)
            {
                if (!input.TryRead(out var result))
                    result = await input.ReadAsync(ct).ConfigureAwait(false);
                if (result.IsCanceled)
                    throw new OperationCanceledException("The connection's read was cancelled.");
                var buffer = result.Buffer;
                FrameKind? kind;
                try
                {
                    kind = Parse(ref buffer);
                }
                catch
                {
                    input.AdvanceTo(buffer.Start);
                    throw;
                }
                if (kind is { } done)
                {
                    input.AdvanceTo(buffer.Start);
                    return done;
                }
                if (result.IsCompleted)
                {
                    input.AdvanceTo(buffer.Start);
                    throw new WebSocketException(WebSocketError.ConnectionClosedPrematurely, "The peer closed the connection without a close frame.");
                }
                input.AdvanceTo(buffer.Start, buffer.End);
            }
        }

        /// <summary>Consumes what it can from <paramref name="buffer"/>; a result once a message, a close or a fault is complete.</summary>
        private FrameKind? Parse(ref ReadOnlySequence<byte> buffer)
        {
            Span<byte> head = stackalloc byte[MaxHeader];
            Span<byte> control = stackalloc byte[MaxControlPayload];
            while (true)
            {
                if (!_inFrame)
                {
                    if (buffer.Length < 2)
                        return null;
                    buffer.Slice(0, 2).CopyTo(head);
                    byte first = head[0];
                    byte second = head[1];
                    bool final = (first & 0x80) != 0;
                    int opcode = first & 0x0F;
                    // Clients must mask every frame; no extension was agreed, so no reserved bit may be set.
                    if ((first & 0x70) != 0 || (second & 0x80) == 0)
                        return FrameKind.ProtocolError;
                    int shortLength = second & 0x7F;
                    int header = 2 + (shortLength == 126 ? 2 : shortLength == 127 ? 8 : 0) + 4;
                    if (buffer.Length < header)
                        return null;
                    buffer.Slice(0, header).CopyTo(head);
                    ulong length = shortLength switch
                    {
                        126 => BinaryPrimitives.ReadUInt16BigEndian(head[2..]),
                        127 => BinaryPrimitives.ReadUInt64BigEndian(head[2..]),
                        _ => (ulong)shortLength,
                    };
                    uint mask = BinaryPrimitives.ReadUInt32LittleEndian(head[(header - 4)..]);

                    if (opcode >= 8)
                    {
                        if (!final || length > MaxControlPayload)
                            return FrameKind.ProtocolError;
                        int size = (int)length;
                        if (buffer.Length < header + size)
                            return null; // a control frame is taken whole
                        var body = control[..size];
                        buffer.Slice(header, size).CopyTo(body);
                        Unmask(body, mask, 0);
                        buffer = buffer.Slice(header + size);
                        switch (opcode)
                        {
                            case WebSocketHeader.Close:
                                return OnClose(body);
                            case WebSocketHeader.Ping:
                                socket.QueueControl?.Invoke(OutboundFrame.Control(WebSocketHeader.Pong, body));
                                continue;
                            case WebSocketHeader.Pong:
                                continue;
                            default:
                                return FrameKind.ProtocolError;
                        }
                    }

                    if (opcode == WebSocketHeader.Continuation)
                    {
                        if (!_inMessage)
                            return FrameKind.ProtocolError;
                    }
                    else if (opcode is WebSocketHeader.Text or WebSocketHeader.Binary)
                    {
                        if (_inMessage)
                            return FrameKind.ProtocolError;
                        _inMessage = true;
                        _binary = opcode == WebSocketHeader.Binary;
                        _messageLength = 0;
                    }
                    else
                    {
                        return FrameKind.ProtocolError;
                    }
                    if (length > (ulong)(maxBytes - _messageLength))
                        return FrameKind.TooBig;
                    buffer = buffer.Slice(header);
                    (_inFrame, _frameFinal, _frameLeft, _frameOffset, _mask) = (true, final, (long)length, 0, mask);
                }

                int take = (int)Math.Min(_frameLeft, buffer.Length);
                // Room for what has arrived, not for what the header claims: a peer that announces a large
                // frame and sends little of it holds little.
                Grow(_messageLength + take);
                var into = _message.AsSpan(_messageLength, take);
                buffer.Slice(0, take).CopyTo(into);
                Unmask(into, _mask, _frameOffset);
                buffer = buffer.Slice(take);
                _messageLength += take;
                _frameOffset += take;
                _frameLeft -= take;
                if (_frameLeft > 0)
                    return null;
                _inFrame = false;
                if (!_frameFinal)
                    continue;
                _inMessage = false;
                _payloadLength = _messageLength;
                if (_binary)
                    return FrameKind.Binary;
                return Utf8.IsValid(Payload) ? FrameKind.Text : FrameKind.BadUtf8;
            }
        }

        private FrameKind OnClose(ReadOnlySpan<byte> body)
        {
            if (body.Length == 1)
                return FrameKind.ProtocolError;
            WebSocketCloseStatus? status = body.Length >= 2 ? (WebSocketCloseStatus)BinaryPrimitives.ReadUInt16BigEndian(body) : null;
            string? description = null;
            if (body.Length > 2)
            {
                if (!Utf8.IsValid(body[2..]))
                    return FrameKind.ProtocolError;
                description = Encoding.UTF8.GetString(body[2..]);
            }
            socket.OnCloseReceived(status, description);
            return FrameKind.Closed;
        }

        private void Grow(int size)
        {
            if (_message.Length >= size)
                return;
            // A message arriving in pieces doubles its buffer rather than grow it piece by piece.
            int target = _messageLength == 0 ? size : Math.Max(size, (int)Math.Min(_message.Length * 2L, maxBytes));
            var bigger = target <= OutboundFrame.MaxPooledBytes ? ArrayPool<byte>.Shared.Rent(target) : GC.AllocateUninitializedArray<byte>(target);
            _message.AsSpan(0, _messageLength).CopyTo(bigger);
            ReturnMessage();
            _message = bigger;
        }

        public void Release()
        {
            _payloadLength = 0;
            if (_inMessage)
                return; // a fragmented message is still being gathered
            ReturnMessage();
            _message = [];
            _messageLength = 0;
        }

        private void ReturnMessage()
        {
            if (_message.Length is > 0 and <= OutboundFrame.MaxPooledBytes)
                ArrayPool<byte>.Shared.Return(_message);
        }

        public void Dispose()
        {
            _inMessage = false;
            Release();
        }
    }
}
