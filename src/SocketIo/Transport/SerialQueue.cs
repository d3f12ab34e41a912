using Microsoft.Extensions.Logging;

namespace SocketIo.Transport;

/// <summary>
/// Runs work items one at a time in the order posted. The reader posts inline: when nothing is
/// running, its item runs at once on the reader's thread (no thread hop per message); an item that
/// goes async, and anything posted meanwhile, continues on a background task. The reader is held
/// back once too many items wait, so a slow handler slows its own client only.
/// </summary>
internal sealed class SerialQueue<T>
{
    private const int HighWater = 1024;

    private readonly Queue<T> _queue = new();
    private readonly Func<T, ValueTask> _run;
    private readonly ILogger _logger;
    private bool _busy;
    private TaskCompletionSource? _room;

    public SerialQueue(Func<T, ValueTask> run, ILogger logger)
    {
        _run = run;
        _logger = logger;
    }

    /// <summary>
    /// Runs or queues <paramref name="item"/>; with <paramref name="inline"/> false it never runs on
    /// the caller's thread. The result completes when there is room for more.
    /// </summary>
    public ValueTask PostAsync(T item, bool inline = true)
    {
        lock (_queue)
        {
            if (_busy)
            {
                _queue.Enqueue(item);
                if (_queue.Count < HighWater)
                    return default;
                _room ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                return new ValueTask(_room.Task);
            }
            _busy = true;
            if (!inline)
                _queue.Enqueue(item);
        }
        if (!inline)
        {
            _ = Task.Run(() => DrainAsync(default));
            return default;
        }

        var running = RunGuarded(item);
        if (!running.IsCompletedSuccessfully)
        {
            _ = DrainAsync(running);
            return default;
        }
        lock (_queue)
        {
            if (_queue.Count == 0)
            {
                _busy = false;
                return default;
            }
        }
        _ = Task.Run(() => DrainAsync(default));
        return default;
    }

    private ValueTask RunGuarded(T item)
    {
        try
        {
            return _run(item);
        }
        catch (Exception e)
        {
            _logger.LogError(e, "Dispatch failed");
            return default;
        }
    }

    private async Task DrainAsync(ValueTask pending)
    {
        try
        {
            await pending.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            _logger.LogError(e, "Dispatch failed");
        }
        while (true)
        {
            T item;
            bool empty;
            TaskCompletionSource? room = null;
            lock (_queue)
            {
                empty = !_queue.TryDequeue(out item!);
                if (empty)
                    _busy = false;
                if (empty || _queue.Count < HighWater / 2)
                    (room, _room) = (_room, null);
            }
            room?.TrySetResult();
            if (empty)
                return;
            try
            {
                await _run(item).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                _logger.LogError(e, "Dispatch failed");
            }
        }
    }
}
