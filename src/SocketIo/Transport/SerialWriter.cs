using System.Net.WebSockets;

namespace SocketIo.Transport;

/// <summary>What became of a frame handed to <see cref="SerialWriter.TryWrite(OutboundFrame, int, long)"/>.</summary>
internal enum WriteOutcome { Queued, Closed, Full }

/// <summary>
/// The single writer of one WebSocket: frames go out whole and in the order they were queued, at
/// most one send in flight. When the socket is idle the queuing thread starts the send itself
/// (it only copies into the socket's buffers and never waits for the network); sends that do not
/// finish at once, and anything queued meanwhile, continue on a background task. Every frame handed
/// in is released once sent or dropped, so a closed socket keeps none of its queue. On a socket that
/// takes frames as they are (<see cref="IFrameSink"/>), frames queued together leave in one write;
/// <see cref="Hold"/> lets a caller queue several that way on purpose, so they leave in one flush.
/// </summary>
internal sealed class SerialWriter
{
    // One write carries at most this many queued frames, or about this many bytes.
    private const int BatchFrames = 64;
    private const int BatchBytes = 32 * 1024;

    private readonly WebSocket _socket;
    private readonly IFrameSink? _sink;
    private readonly CancellationToken _ct;
    private readonly Action _onFailure;
    private readonly Queue<OutboundFrame> _queue = new();
    private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private bool _busy;
    private bool _completed;
    private int _holds;
    private long _queuedBytes;
    private WebSocketCloseStatus _closeStatus = WebSocketCloseStatus.NormalClosure;
    private string? _closeDescription;

    public SerialWriter(WebSocket socket, Action onFailure, CancellationToken ct)
    {
        _socket = socket;
        _sink = socket as IFrameSink;
        _onFailure = onFailure;
        _ct = ct;
    }

    /// <summary>Completes once the close frame went out (or the socket failed).</summary>
    public Task Completion => _done.Task;

    /// <summary>Frames waiting behind the one in flight.</summary>
    public int Queued
    {
        get { lock (_queue) return _queue.Count; }
    }

    /// <summary>Bytes of the frames waiting behind the one in flight (their pooled arrays may hold up to twice that).</summary>
    public long QueuedBytes
    {
        get { lock (_queue) return _queuedBytes; }
    }

    public bool TryWrite(byte[] frame) => TryWrite(OutboundFrame.Wrap(frame));

    /// <summary>Queues a frame (taking over one reference); false once <see cref="Complete"/> was called.</summary>
    public bool TryWrite(OutboundFrame frame) => TryWrite(frame, int.MaxValue, long.MaxValue) == WriteOutcome.Queued;

    /// <summary>
    /// Queues a frame (taking over one reference) unless <paramref name="maxFrames"/> frames or, with it,
    /// more than <paramref name="maxBytes"/> bytes would wait behind the one in flight; checked and queued
    /// under one lock.
    /// </summary>
    public WriteOutcome TryWrite(OutboundFrame frame, int maxFrames, long maxBytes)
    {
        lock (_queue)
        {
            if (_completed)
            {
                frame.Release();
                return WriteOutcome.Closed;
            }
            if (_queue.Count >= maxFrames || _queuedBytes + frame.Length > maxBytes)
            {
                frame.Release();
                return WriteOutcome.Full;
            }
            if (_busy || _holds > 0)
            {
                _queue.Enqueue(frame);
                _queuedBytes += frame.Length;
                return WriteOutcome.Queued;
            }
            _busy = true;
        }

        ValueTask sending;
        try
        {
            sending = _sink is not null ? _sink.SendAsync(frame) : _socket.SendAsync(frame.Memory, WebSocketMessageType.Text, true, CancellationToken.None);
        }
        catch (Exception e) when (IsSocketFailure(e))
        {
            frame.Release();
            Fail();
            return WriteOutcome.Queued;
        }
        if (!sending.IsCompletedSuccessfully)
        {
            _ = DrainAsync(sending, frame);
            return WriteOutcome.Queued;
        }
        sending.GetAwaiter().GetResult(); // releases a pooled operation behind the ValueTask
        frame.Release();
        lock (_queue)
        {
            if (_queue.Count == 0 && !_completed)
            {
                _busy = false;
                return WriteOutcome.Queued;
            }
        }
        // Others queued behind us: hand them to the background rather than keep this caller busy.
        _ = Task.Run(() => DrainAsync(default, null));
        return WriteOutcome.Queued;
    }

    /// <summary>
    /// Frames queued from now on wait until the matching <see cref="Release"/>, then leave together; one flush (and
    /// one send on the wire) instead of one each. Holds nest. A close still sends what is held.
    /// </summary>
    public void Hold()
    {
        lock (_queue)
            _holds++;
    }

    /// <summary>Ends a <see cref="Hold"/>; the last one sends what was queued meanwhile, on the caller's thread while it can.</summary>
    public void Release()
    {
        lock (_queue)
        {
            if (_holds == 0)
                throw new InvalidOperationException("Release without a Hold.");
            if (--_holds > 0 || _busy || _queue.Count == 0)
                return; // a send in flight takes the queue along when it finishes
            _busy = true;
        }
        _ = DrainAsync(default, null);
    }

    /// <summary>No more frames: what is queued still goes out, then the close frame.</summary>
    public void Complete(WebSocketCloseStatus status, string? description)
    {
        lock (_queue)
        {
            if (_completed)
                return;
            _completed = true;
            _closeStatus = status;
            _closeDescription = description;
            if (_busy)
                return;
            _busy = true;
        }
        _ = Task.Run(() => DrainAsync(default, null));
    }

    private async Task DrainAsync(ValueTask pending, OutboundFrame? inFlight)
    {
        try
        {
            try
            {
                await pending.ConfigureAwait(false);
            }
            finally
            {
                inFlight?.Release();
            }
            var batch = _sink is null ? null : new OutboundFrame[BatchFrames];
            while (true)
            {
                OutboundFrame? frame;
                int count = 1;
                lock (_queue)
                {
                    if ((_holds > 0 && !_completed) || !_queue.TryDequeue(out frame))
                    {
                        if (!_completed)
                        {
                            _busy = false;
                            return;
                        }
                        break;
                    }
                    _queuedBytes -= frame.Length;
                    if (batch is not null)
                    {
                        batch[0] = frame;
                        int bytes = frame.Length;
                        while (count < BatchFrames && bytes < BatchBytes && _queue.TryDequeue(out var next))
                        {
                            _queuedBytes -= next.Length;
                            bytes += next.Length;
                            batch[count++] = next;
                        }
                    }
                }
                if (batch is null)
                {
                    try
                    {
                        await _socket.SendAsync(frame.Memory, WebSocketMessageType.Text, true, CancellationToken.None).ConfigureAwait(false);
                    }
                    finally
                    {
                        frame.Release();
                    }
                    continue;
                }
                try
                {
                    await (count == 1 ? _sink!.SendAsync(frame) : _sink!.SendAsync(batch, count)).ConfigureAwait(false);
                }
                finally
                {
                    for (int i = 0; i < count; i++)
                    {
                        batch[i].Release();
                        batch[i] = null!;
                    }
                }
            }
            if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                await _socket.CloseOutputAsync(_closeStatus, _closeDescription, _ct).ConfigureAwait(false);
            _done.TrySetResult();
        }
        catch (Exception e) when (IsSocketFailure(e))
        {
            Fail();
        }
    }

    private void Fail()
    {
        OutboundFrame[] dropped;
        lock (_queue)
        {
            _completed = true;
            dropped = _queue.ToArray();
            _queue.Clear();
            _queue.TrimExcess();
            _queuedBytes = 0;
        }
        foreach (var frame in dropped)
            frame.Release();
        _done.TrySetResult();
        _onFailure();
    }

    private static bool IsSocketFailure(Exception e) =>
        e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException or InvalidOperationException;
}
