using System.Buffers;

namespace SocketIo.Transport;

/// <summary>
/// One encoded frame on its way out. The encoder writes straight into its pooled array, which goes back
/// to the pool once every socket it was queued on has sent it (a broadcast queues one frame on many
/// sockets). Whoever queues a frame hands over one reference; <see cref="AddRef"/> adds one per extra socket.
/// </summary>
internal sealed class OutboundFrame
{
    /// <summary>Larger arrays are left to the collector, so one big message does not stay pooled for good.</summary>
    internal const int MaxPooledBytes = 64 * 1024;

    private byte[]? _buffer;
    private readonly bool _pooled;
    private int _refs = 1;

    private OutboundFrame(byte[] buffer, int length, bool pooled)
    {
        _buffer = buffer;
        Length = length;
        _pooled = pooled;
    }

    public int Length { get; }

    public ReadOnlyMemory<byte> Memory => (_buffer ?? throw new ObjectDisposedException(nameof(OutboundFrame))).AsMemory(0, Length);

    /// <summary>A frame over bytes the caller owns (never pooled).</summary>
    public static OutboundFrame Wrap(byte[] bytes) => new(bytes, bytes.Length, pooled: false);

    internal static OutboundFrame FromPool(byte[] buffer, int length) => new(buffer, length, pooled: true);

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
        _buffer = ArrayPool<byte>.Shared.Rent(sizeHint);
        _written = 0;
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
        var frame = OutboundFrame.FromPool(_buffer, _written);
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
