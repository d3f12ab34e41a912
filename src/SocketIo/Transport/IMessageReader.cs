namespace SocketIo.Transport;

/// <summary>
/// Whole messages from one socket, one at a time. <see cref="Payload"/> holds the last text message
/// until <see cref="Release"/> or the next read.
/// </summary>
internal interface IMessageReader : IDisposable
{
    ValueTask<FrameKind> ReadAsync(CancellationToken ct);

    ReadOnlySpan<byte> Payload { get; }

    /// <summary>Bytes of buffer held right now (for tests).</summary>
    int HeldBytes { get; }

    /// <summary>Gives the message's buffer back; <see cref="Payload"/> is empty after.</summary>
    void Release();
}

/// <summary>A socket that sends encoded frames as they are, header included, several in one write when queued together.</summary>
internal interface IFrameSink
{
    ValueTask SendAsync(OutboundFrame frame);

    /// <summary>Sends <paramref name="count"/> frames in order, as one write where they fit.</summary>
    ValueTask SendAsync(OutboundFrame[] frames, int count);
}
