using System.Buffers;
using System.Net.WebSockets;
using System.Text.Unicode;

namespace SocketIo.Transport;

internal enum FrameKind { Text, Binary, TooBig, Closed, BadUtf8, ProtocolError }

/// <summary>
/// Reads whole WebSocket messages, joining fragments, with a size limit. One instance per socket;
/// not thread-safe (there is exactly one reader per socket). It waits for each message holding no
/// buffer and rents one from the pool only while a message is being read, so an idle connection
/// holds none and a large message leaves nothing large behind. <see cref="Payload"/> holds the last
/// text message until <see cref="Release"/> or the next read.
/// </summary>
internal sealed class FrameReader : IMessageReader
{
    private const int FirstBufferBytes = 4096;

    private readonly WebSocket _socket;
    private readonly int _maxBytes;
    private byte[] _buffer = [];
    private int _length;

    public FrameReader(WebSocket socket, int maxBytes)
    {
        _socket = socket;
        _maxBytes = maxBytes;
    }

    public ReadOnlySpan<byte> Payload => _buffer.AsSpan(0, _length);

    /// <summary>Bytes held right now (for tests): zero between messages.</summary>
    public int HeldBytes => _buffer.Length;

    public async ValueTask<FrameKind> ReadAsync(CancellationToken ct)
    {
        Release();
        // A zero-byte read waits for the next frame without a buffer of ours.
        var head = await _socket.ReceiveAsync(Memory<byte>.Empty, ct).ConfigureAwait(false);
        if (head.MessageType == WebSocketMessageType.Close)
            return FrameKind.Closed;
        if (head.MessageType == WebSocketMessageType.Binary)
            return FrameKind.Binary;
        if (head.EndOfMessage)
            return FrameKind.Text; // an empty message

        _buffer = ArrayPool<byte>.Shared.Rent(Math.Min(FirstBufferBytes, _maxBytes + 1));
        int length = 0;
        while (true)
        {
            if (length == _buffer.Length)
            {
                if (length > _maxBytes)
                    return FrameKind.TooBig;
                int size = Math.Min(_buffer.Length * 2, _maxBytes + 1);
                var bigger = size <= OutboundFrame.MaxPooledBytes ? ArrayPool<byte>.Shared.Rent(size) : GC.AllocateUninitializedArray<byte>(size);
                _buffer.AsSpan(0, length).CopyTo(bigger);
                Return(_buffer);
                _buffer = bigger;
            }
            var result = await _socket.ReceiveAsync(_buffer.AsMemory(length), ct).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
                return FrameKind.Closed;
            length += result.Count;
            if (length > _maxBytes)
                return FrameKind.TooBig;
            if (!result.EndOfMessage)
                continue;
            if (result.MessageType == WebSocketMessageType.Binary)
                return FrameKind.Binary;
            if (!Utf8.IsValid(_buffer.AsSpan(0, length)))
                return FrameKind.BadUtf8;
            _length = length;
            return FrameKind.Text;
        }
    }

    /// <summary>Gives the message's buffer back; <see cref="Payload"/> is empty after.</summary>
    public void Release()
    {
        var buffer = _buffer;
        _buffer = [];
        _length = 0;
        Return(buffer);
    }

    public void Dispose() => Release();

    private static void Return(byte[] buffer)
    {
        if (buffer.Length is > 0 and <= OutboundFrame.MaxPooledBytes)
            ArrayPool<byte>.Shared.Return(buffer);
    }
}
