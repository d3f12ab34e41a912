using System.Buffers;
using System.Net.WebSockets;
using System.Text.Unicode;

namespace SocketIo.Transport;

internal enum FrameKind { Text, Binary, TooBig, Closed, BadUtf8 }

/// <summary>
/// Reads whole WebSocket messages, joining fragments, with a size limit. One instance per socket;
/// not thread-safe (there is exactly one reader per socket). <see cref="Payload"/> holds the last
/// text message until the next read.
/// </summary>
internal sealed class FrameReader : IDisposable
{
    private readonly WebSocket _socket;
    private readonly int _maxBytes;
    private byte[] _buffer;
    private int _length;

    public FrameReader(WebSocket socket, int maxBytes)
    {
        _socket = socket;
        _maxBytes = maxBytes;
        _buffer = ArrayPool<byte>.Shared.Rent(Math.Min(4096, maxBytes + 1));
    }

    public ReadOnlySpan<byte> Payload => _buffer.AsSpan(0, _length);

    public async ValueTask<FrameKind> ReadAsync(CancellationToken ct)
    {
        int length = 0;
        _length = 0;
        while (true)
        {
            if (length == _buffer.Length)
            {
                if (length > _maxBytes)
                    return FrameKind.TooBig;
                var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(_buffer.Length * 2, _maxBytes + 1));
                _buffer.AsSpan(0, length).CopyTo(bigger);
                ArrayPool<byte>.Shared.Return(_buffer);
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

    public void Dispose()
    {
        var buffer = Interlocked.Exchange(ref _buffer, Array.Empty<byte>());
        if (buffer.Length > 0)
            ArrayPool<byte>.Shared.Return(buffer);
    }
}
