using System.Buffers;
using System.Net.WebSockets;
using System.Text;

namespace SocketIo.Transport;

internal enum FrameKind { Text, Binary, TooBig, Closed, BadUtf8 }

internal readonly record struct Frame(FrameKind Kind, string Text = "");

/// <summary>
/// Reads whole WebSocket messages, joining fragments, with a size limit. One instance per socket;
/// not thread-safe (there is exactly one reader per socket).
/// </summary>
internal sealed class FrameReader : IDisposable
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private readonly WebSocket _socket;
    private readonly int _maxBytes;
    private byte[] _buffer;

    public FrameReader(WebSocket socket, int maxBytes)
    {
        _socket = socket;
        _maxBytes = maxBytes;
        _buffer = ArrayPool<byte>.Shared.Rent(Math.Min(4096, maxBytes + 1));
    }

    public async ValueTask<Frame> ReadAsync(CancellationToken ct)
    {
        int length = 0;
        while (true)
        {
            if (length == _buffer.Length)
            {
                if (length > _maxBytes)
                    return new Frame(FrameKind.TooBig);
                var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(_buffer.Length * 2, _maxBytes + 1));
                _buffer.AsSpan(0, length).CopyTo(bigger);
                ArrayPool<byte>.Shared.Return(_buffer);
                _buffer = bigger;
            }
            var result = await _socket.ReceiveAsync(_buffer.AsMemory(length), ct).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
                return new Frame(FrameKind.Closed);
            length += result.Count;
            if (length > _maxBytes)
                return new Frame(FrameKind.TooBig);
            if (!result.EndOfMessage)
                continue;
            if (result.MessageType == WebSocketMessageType.Binary)
                return new Frame(FrameKind.Binary);
            try
            {
                return new Frame(FrameKind.Text, StrictUtf8.GetString(_buffer, 0, length));
            }
            catch (DecoderFallbackException)
            {
                return new Frame(FrameKind.BadUtf8);
            }
        }
    }

    public void Dispose()
    {
        var buffer = Interlocked.Exchange(ref _buffer, Array.Empty<byte>());
        if (buffer.Length > 0)
            ArrayPool<byte>.Shared.Return(buffer);
    }
}
