using System.Net.WebSockets;

namespace SocketIo.Transport;

/// <summary>
/// The single writer of one WebSocket: frames go out whole and in the order they were queued, at
/// most one send in flight. When the socket is idle the queuing thread starts the send itself
/// (it only copies into the socket's buffers and never waits for the network); sends that do not
/// finish at once, and anything queued meanwhile, continue on a background task.
/// </summary>
internal sealed class SerialWriter
{
    private readonly WebSocket _socket;
    private readonly CancellationToken _ct;
    private readonly Action _onFailure;
    private readonly Queue<byte[]> _queue = new();
    private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private bool _busy;
    private bool _completed;
    private WebSocketCloseStatus _closeStatus = WebSocketCloseStatus.NormalClosure;
    private string? _closeDescription;

    public SerialWriter(WebSocket socket, Action onFailure, CancellationToken ct)
    {
        _socket = socket;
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

    /// <summary>Queues a frame; false once <see cref="Complete"/> was called.</summary>
    public bool TryWrite(byte[] frame)
    {
        lock (_queue)
        {
            if (_completed)
                return false;
            if (_busy)
            {
                _queue.Enqueue(frame);
                return true;
            }
            _busy = true;
        }

        ValueTask sending;
        try
        {
            sending = _socket.SendAsync(frame.AsMemory(), WebSocketMessageType.Text, true, CancellationToken.None);
        }
        catch (Exception e) when (IsSocketFailure(e))
        {
            Fail();
            return true;
        }
        if (!sending.IsCompletedSuccessfully)
        {
            _ = DrainAsync(sending);
            return true;
        }
        sending.GetAwaiter().GetResult(); // releases a pooled operation behind the ValueTask
        lock (_queue)
        {
            if (_queue.Count == 0 && !_completed)
            {
                _busy = false;
                return true;
            }
        }
        // Others queued behind us: hand them to the background rather than keep this caller busy.
        _ = Task.Run(() => DrainAsync(default));
        return true;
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
        _ = Task.Run(() => DrainAsync(default));
    }

    private async Task DrainAsync(ValueTask pending)
    {
        try
        {
            await pending.ConfigureAwait(false);
            while (true)
            {
                byte[]? frame;
                lock (_queue)
                {
                    if (!_queue.TryDequeue(out frame))
                    {
                        if (!_completed)
                        {
                            _busy = false;
                            return;
                        }
                        break;
                    }
                }
                await _socket.SendAsync(frame.AsMemory(), WebSocketMessageType.Text, true, CancellationToken.None).ConfigureAwait(false);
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
        lock (_queue)
        {
            _completed = true;
            _queue.Clear();
        }
        _done.TrySetResult();
        _onFailure();
    }

    private static bool IsSocketFailure(Exception e) =>
        e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException or InvalidOperationException;
}
