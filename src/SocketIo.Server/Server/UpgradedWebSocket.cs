using System.Buffers;
using System.Buffers.Binary;
using System.Net.WebSockets;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Unicode;
using SocketIo.Transport;

namespace SocketIo.Server;

/// <summary>
/// The server end of a WebSocket over an upgraded HTTP/1.1 connection, framed here rather than by the
/// general-purpose socket: a message is read in one chunk of whatever has arrived and unmasked in place,
/// and a frame the encoder built (header included) goes out in one write, several in one when queued
/// together. Nothing is held while waiting for the next frame. It speaks what this server needs: text
/// and binary messages, fragments, ping, pong and close, no extensions.
/// </summary>
internal sealed class UpgradedWebSocket : WebSocket, IFrameSink
{
    private const int MaxControlPayload = 125;
    private static readonly byte[] AcceptSuffix = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11"u8.ToArray();

    private readonly Stream _stream;
    private readonly Action _abortConnection;
    private readonly SemaphoreSlim _sendGate = new(1, 1);
    private readonly object _stateLock = new();
    private WebSocketState _state = WebSocketState.Open;
    private WebSocketCloseStatus? _closeStatus;
    private string? _closeDescription;
    private bool _closeSent;
    private bool _closeReceived;
    private bool _sendingFragments;

    public UpgradedWebSocket(Stream stream, Action abortConnection)
    {
        _stream = stream;
        _abortConnection = abortConnection;
    }

    /// <summary>The Sec-WebSocket-Accept answer to a client's key.</summary>
    public static string AcceptKey(string key)
    {
        Span<byte> input = stackalloc byte[Encoding.ASCII.GetByteCount(key) + AcceptSuffix.Length];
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
        var wire = frame.Wire;
        return wire.IsEmpty ? SendCopyAsync(WebSocketHeader.Text, frame.Memory.Span, final: true) : WriteAsync(wire, null);
    }

    public ValueTask SendAsync(OutboundFrame[] frames, int count)
    {
        int total = 0;
        for (int i = 0; i < count; i++)
            total += WebSocketHeader.Length(frames[i].Length) + frames[i].Length;
        var buffer = ArrayPool<byte>.Shared.Rent(total);
        int at = 0;
        for (int i = 0; i < count; i++)
        {
            var wire = frames[i].Wire;
            if (wire.IsEmpty)
            {
                int header = WebSocketHeader.Length(frames[i].Length);
                WebSocketHeader.Write(buffer.AsSpan(at, header), WebSocketHeader.Text, frames[i].Length);
                at += header;
                wire = frames[i].Memory;
            }
            wire.Span.CopyTo(buffer.AsSpan(at));
            at += wire.Length;
        }
        return WriteAsync(buffer.AsMemory(0, at), buffer);
    }

    public override ValueTask SendAsync(ReadOnlyMemory<byte> buffer, WebSocketMessageType messageType, bool endOfMessage, CancellationToken cancellationToken)
    {
        if (messageType == WebSocketMessageType.Close)
            throw new ArgumentException("Close frames go through CloseOutputAsync.", nameof(messageType));
        byte opcode = _sendingFragments ? WebSocketHeader.Continuation : messageType == WebSocketMessageType.Binary ? WebSocketHeader.Binary : WebSocketHeader.Text;
        _sendingFragments = !endOfMessage;
        return SendCopyAsync(opcode, buffer.Span, endOfMessage);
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
        await SendCopyAsync(WebSocketHeader.Close, payload, final: true, closing: true).ConfigureAwait(false);
    }

    public override Task CloseAsync(WebSocketCloseStatus closeStatus, string? statusDescription, CancellationToken cancellationToken) =>
        CloseOutputAsync(closeStatus, statusDescription, cancellationToken);

    public override void Abort()
    {
        lock (_stateLock)
        {
            if (_state is WebSocketState.Closed or WebSocketState.Aborted)
                return;
            _state = WebSocketState.Aborted;
        }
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

    private ValueTask SendCopyAsync(byte opcode, ReadOnlySpan<byte> payload, bool final, bool closing = false)
    {
        int header = WebSocketHeader.Length(payload.Length);
        var buffer = ArrayPool<byte>.Shared.Rent(header + payload.Length);
        WebSocketHeader.Write(buffer, opcode, payload.Length, final);
        payload.CopyTo(buffer.AsSpan(header));
        return WriteAsync(buffer.AsMemory(0, header + payload.Length), buffer, closing);
    }

    /// <summary>One frame or batch, whole; returns <paramref name="rented"/> to the pool once written.</summary>
    private ValueTask WriteAsync(ReadOnlyMemory<byte> bytes, byte[]? rented, bool closing = false)
    {
        if (!closing && _closeSent)
        {
            Return(rented);
            return ValueTask.FromException(new WebSocketException(WebSocketError.InvalidState, "The socket's close frame was sent."));
        }
        if (!_sendGate.Wait(0))
            return WriteAfterGateAsync(bytes, rented);
        ValueTask write;
        try
        {
            write = _stream.WriteAsync(bytes);
        }
        catch
        {
            _sendGate.Release();
            Return(rented);
            throw;
        }
        if (!write.IsCompletedSuccessfully)
            return FinishWriteAsync(write, rented);
        write.GetAwaiter().GetResult();
        _sendGate.Release();
        Return(rented);
        return default;
    }

    private async ValueTask WriteAfterGateAsync(ReadOnlyMemory<byte> bytes, byte[]? rented)
    {
        await _sendGate.WaitAsync().ConfigureAwait(false);
        try
        {
            await _stream.WriteAsync(bytes).ConfigureAwait(false);
        }
        finally
        {
            _sendGate.Release();
            Return(rented);
        }
    }

    private async ValueTask FinishWriteAsync(ValueTask write, byte[]? rented)
    {
        try
        {
            await write.ConfigureAwait(false);
        }
        finally
        {
            _sendGate.Release();
            Return(rented);
        }
    }

    private static void Return(byte[]? rented)
    {
        if (rented is not null)
            ArrayPool<byte>.Shared.Return(rented);
    }

    private static void Unmask(Span<byte> data, uint mask, int offset)
    {
        // The mask is applied byte by byte from the frame's start; rotate it to where this piece begins.
        int shift = (offset & 3) * 8;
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
    /// Reads whole messages. Received bytes go into a pooled chunk rented only once data has arrived
    /// and given back when it is used up; a message that fits is unmasked and handed out in place,
    /// fragments and larger messages are gathered in a buffer of their own.
    /// </summary>
    private sealed class Reader(UpgradedWebSocket socket, int maxBytes) : IMessageReader
    {
        private const int ChunkBytes = 4096;

        private byte[] _chunk = [];
        private int _start;
        private int _end;
        private byte[] _message = [];
        private int _messageLength;
        private bool _inMessage;
        private bool _binary;
        private byte[] _payload = [];
        private int _payloadStart;
        private int _payloadLength;

        public ReadOnlySpan<byte> Payload => _payload.AsSpan(_payloadStart, _payloadLength);

        public ValueTask<FrameKind> ReadAsync(CancellationToken ct)
        {
            Release();
            return ReadFramesAsync(ct);
        }

        // Pooled state machines: every message waits once, and that wait should not allocate.
        [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
        private async ValueTask<FrameKind> ReadFramesAsync(CancellationToken ct)
        {
            while (true)
            {
                await EnsureAsync(2, ct).ConfigureAwait(false);
                byte first = _chunk[_start];
                byte second = _chunk[_start + 1];
                bool final = (first & 0x80) != 0;
                int opcode = first & 0x0F;
                // Clients must mask every frame; no extension was agreed, so no reserved bit may be set.
                if ((first & 0x70) != 0 || (second & 0x80) == 0)
                    return FrameKind.ProtocolError;
                int shortLength = second & 0x7F;
                int header = 2 + (shortLength == 126 ? 2 : shortLength == 127 ? 8 : 0) + 4;
                await EnsureAsync(header, ct).ConfigureAwait(false);
                var head = _chunk.AsSpan(_start, header);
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
                    await EnsureAsync(header + size, ct).ConfigureAwait(false);
                    var body = _chunk.AsSpan(_start + header, size);
                    Unmask(body, mask, 0);
                    _start += header + size;
                    switch (opcode)
                    {
                        case WebSocketHeader.Close:
                            return OnClose(body);
                        case WebSocketHeader.Ping:
                            await socket.SendCopyAsync(WebSocketHeader.Pong, body.ToArray(), final: true).ConfigureAwait(false);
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
                int n = (int)length;

                if (final && _messageLength == 0 && header + n <= ChunkBytes)
                {
                    // The usual message: one frame, whole in the chunk, unmasked where it lies.
                    await EnsureAsync(header + n, ct).ConfigureAwait(false);
                    _inMessage = false;
                    Unmask(_chunk.AsSpan(_start + header, n), mask, 0);
                    (_payload, _payloadStart, _payloadLength) = (_chunk, _start + header, n);
                    _start += header + n;
                    return Finished();
                }

                _start += header;
                Grow(_messageLength + n);
                int offset = 0;
                while (offset < n)
                {
                    int got;
                    if (_start < _end)
                    {
                        got = Math.Min(n - offset, _end - _start);
                        _chunk.AsSpan(_start, got).CopyTo(_message.AsSpan(_messageLength));
                        _start += got;
                    }
                    else
                    {
                        // Nothing buffered: the rest of a large frame goes straight into the message.
                        got = await socket._stream.ReadAsync(_message.AsMemory(_messageLength, n - offset), ct).ConfigureAwait(false);
                        if (got == 0)
                            throw Premature();
                    }
                    Unmask(_message.AsSpan(_messageLength, got), mask, offset);
                    _messageLength += got;
                    offset += got;
                }
                ReleaseChunkIfEmpty();
                if (!final)
                    continue;
                _inMessage = false;
                (_payload, _payloadStart, _payloadLength) = (_message, 0, _messageLength);
                return Finished();
            }
        }

        private FrameKind Finished()
        {
            if (_binary)
                return FrameKind.Binary;
            return Utf8.IsValid(Payload) ? FrameKind.Text : FrameKind.BadUtf8;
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

        /// <summary>Waits until at least <paramref name="count"/> (at most a chunk) unread bytes are buffered.</summary>
        private ValueTask EnsureAsync(int count, CancellationToken ct) => _end - _start >= count ? default : FillAsync(count, ct);

        [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder))]
        private async ValueTask FillAsync(int count, CancellationToken ct)
        {
            if (_chunk.Length == 0)
            {
                // A zero-byte read waits for data without a buffer of ours.
                await socket._stream.ReadAsync(Memory<byte>.Empty, ct).ConfigureAwait(false);
                _chunk = ArrayPool<byte>.Shared.Rent(ChunkBytes);
                _start = _end = 0;
            }
            else if (_chunk.Length - _start < count)
            {
                _chunk.AsSpan(_start, _end - _start).CopyTo(_chunk);
                _end -= _start;
                _start = 0;
            }
            while (_end - _start < count)
            {
                int got = await socket._stream.ReadAsync(_chunk.AsMemory(_end), ct).ConfigureAwait(false);
                if (got == 0)
                    throw Premature();
                _end += got;
            }
        }

        private void Grow(int size)
        {
            if (_message.Length >= size)
                return;
            int target = Math.Max(size, Math.Min(Math.Max(_message.Length * 2, ChunkBytes), maxBytes));
            var bigger = target <= OutboundFrame.MaxPooledBytes ? ArrayPool<byte>.Shared.Rent(target) : GC.AllocateUninitializedArray<byte>(target);
            _message.AsSpan(0, _messageLength).CopyTo(bigger);
            ReturnMessage();
            _message = bigger;
        }

        private static WebSocketException Premature() =>
            new(WebSocketError.ConnectionClosedPrematurely, "The peer closed the connection without a close frame.");

        public void Release()
        {
            _payload = [];
            _payloadStart = _payloadLength = 0;
            if (!_inMessage)
            {
                ReturnMessage();
                _message = [];
                _messageLength = 0;
            }
            ReleaseChunkIfEmpty();
        }

        private void ReleaseChunkIfEmpty()
        {
            if (_start < _end || _chunk.Length == 0 || _payload == _chunk)
                return;
            ArrayPool<byte>.Shared.Return(_chunk);
            _chunk = [];
            _start = _end = 0;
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
            if (_chunk.Length > 0)
                ArrayPool<byte>.Shared.Return(_chunk);
            _chunk = [];
            _start = _end = 0;
        }
    }
}
