using System.Buffers;

namespace SocketIo.Transport;

/// <summary>
/// One encoded frame on its way out. The encoder writes straight into its pooled array, which goes back
/// to the pool once every socket it was queued on has sent it (a broadcast queues one frame on many
/// sockets). Whoever queues a frame hands over one reference; <see cref="AddRef"/> adds one per extra socket.
/// A pooled frame also carries its unmasked WebSocket header in front of the payload (the same bytes for
/// every server socket), so a server sends header and payload in one write without copying either.
/// </summary>
internal sealed class OutboundFrame
{
    /// <summary>Larger arrays are left to the collector, so one big message does not stay pooled for good.</summary>
    internal const int MaxPooledBytes = 64 * 1024;

    /// <summary>Room in front of the payload for the longest server-side WebSocket header.</summary>
    internal const int Headroom = 10;

    private byte[]? _buffer;
    private readonly bool _pooled;
    private readonly int _offset;
    private readonly int _headerLength;
    private int _refs = 1;

    private OutboundFrame(byte[] buffer, int offset, int length, int headerLength, bool pooled)
    {
        _buffer = buffer;
        _offset = offset;
        Length = length;
        _headerLength = headerLength;
        _pooled = pooled;
    }

    public int Length { get; }

    public ReadOnlyMemory<byte> Memory => Buffer.AsMemory(_offset, Length);

    /// <summary>The text frame as it goes on a server's wire (header and payload), or empty when it has no header.</summary>
    public ReadOnlyMemory<byte> Wire => _headerLength == 0 ? default : Buffer.AsMemory(_offset - _headerLength, _headerLength + Length);

    private byte[] Buffer => _buffer ?? throw new ObjectDisposedException(nameof(OutboundFrame));

    /// <summary>A frame over bytes the caller owns (never pooled).</summary>
    public static OutboundFrame Wrap(byte[] bytes) => new(bytes, 0, bytes.Length, 0, pooled: false);

    /// <summary>A server's control frame (a pong): only its wire form, no text payload.</summary>
    internal static OutboundFrame Control(byte opcode, ReadOnlySpan<byte> payload)
    {
        int header = WebSocketHeader.Length(payload.Length);
        var wire = new byte[header + payload.Length];
        WebSocketHeader.Write(wire, opcode, payload.Length);
        payload.CopyTo(wire.AsSpan(header));
        return new(wire, wire.Length, 0, wire.Length, pooled: false);
    }

    /// <summary>A pooled frame whose payload starts at <see cref="Headroom"/>; writes its header in front.</summary>
    internal static OutboundFrame FromPool(byte[] buffer, int length)
    {
        int header = WebSocketHeader.Length(length);
        WebSocketHeader.Write(buffer.AsSpan(Headroom - header, header), WebSocketHeader.Text, length);
        return new(buffer, Headroom, length, header, pooled: true);
    }

    // Wrapped frames are never returned anywhere, so one (a ping, say) may be queued any number of times.
    public void AddRef()
    {
        if (_pooled)
            Interlocked.Increment(ref _refs);
    }

    public void Release()
    {
        if (!_pooled || Interlocked.Decrement(ref _refs) != 0)
            return;
        var buffer = Interlocked.Exchange(ref _buffer, null);
        if (buffer is { Length: <= MaxPooledBytes })
            ArrayPool<byte>.Shared.Return(buffer);
    }
}

/// <summary>An <see cref="IBufferWriter{T}"/> over pooled arrays whose result becomes an <see cref="OutboundFrame"/> without a copy.</summary>
internal sealed class FrameBuilder : IBufferWriter<byte>
{
    private byte[] _buffer = [];
    private int _written;

    public void Start(int sizeHint)
    {
        _buffer = ArrayPool<byte>.Shared.Rent(sizeHint + OutboundFrame.Headroom);
        _written = OutboundFrame.Headroom;
    }

    public void Advance(int count) => _written += count;

    public Memory<byte> GetMemory(int sizeHint = 0)
    {
        Ensure(sizeHint);
        return _buffer.AsMemory(_written);
    }

    public Span<byte> GetSpan(int sizeHint = 0)
    {
        Ensure(sizeHint);
        return _buffer.AsSpan(_written);
    }

    /// <summary>Hands the written bytes over as a frame; the builder starts empty again.</summary>
    public OutboundFrame Detach()
    {
        var frame = OutboundFrame.FromPool(_buffer, _written - OutboundFrame.Headroom);
        _buffer = [];
        _written = 0;
        return frame;
    }

    private void Ensure(int sizeHint)
    {
        sizeHint = Math.Max(sizeHint, 1);
        if (_buffer.Length - _written >= sizeHint)
            return;
        var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(_buffer.Length * 2, _written + sizeHint));
        _buffer.AsSpan(0, _written).CopyTo(bigger);
        if (_buffer.Length is > 0 and <= OutboundFrame.MaxPooledBytes)
            ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = bigger;
    }
}

/// <summary>The header of an unmasked, final WebSocket frame (what a server sends).</summary>
internal static class WebSocketHeader
{
    public const byte Continuation = 0x0, Text = 0x1, Binary = 0x2, Close = 0x8, Ping = 0x9, Pong = 0xA;

    public static int Length(int payloadLength) => payloadLength < 126 ? 2 : payloadLength <= ushort.MaxValue ? 4 : 10;

    /// <summary>Writes the header of a frame; <paramref name="final"/> false leaves a fragment open.</summary>
    public static void Write(Span<byte> header, byte opcode, int payloadLength, bool final = true)
    {
        header[0] = (byte)((final ? 0x80 : 0) | opcode);
        if (payloadLength < 126)
        {
            header[1] = (byte)payloadLength;
        }
        else if (payloadLength <= ushort.MaxValue)
        {
            header[1] = 126;
            System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(header[2..], (ushort)payloadLength);
        }
        else
        {
            header[1] = 127;
            System.Buffers.Binary.BinaryPrimitives.WriteUInt64BigEndian(header[2..], (ulong)payloadLength);
        }
    }
}
