using System.Threading.Channels;
using Microsoft.Extensions.Logging;

namespace Tonk.Server.Tables;

/// <summary>
/// A table's own single-threaded work queue, for a table that runs outside a silo: joins, leaves, moves, timers
/// and bot moves run one at a time, in order. A failing item is logged and the queue goes on.
/// </summary>
internal sealed class TableMailbox : ITableMailbox
{
    private readonly Channel<Func<Task>> _queue = Channel.CreateUnbounded<Func<Task>>(new UnboundedChannelOptions { SingleReader = true });
    private readonly ILogger _log;
    private readonly object _gate = new();
    private readonly List<TaskCompletionSource> _idleWaiters = new();
    private int _pending;

    public TableMailbox(ILogger log)
    {
        _log = log;
        _ = Task.Run(RunAsync);
    }

    /// <summary>Queues work; false once the table has stopped (the work is dropped).</summary>
    public bool Post(Func<Task> work)
    {
        lock (_gate) _pending++;
        if (_queue.Writer.TryWrite(work)) return true;
        Done();
        return false;
    }

    /// <summary>Runs work on the mailbox and returns its result; <paramref name="whenStopped"/> if the table has stopped.</summary>
    public Task<T> Ask<T>(Func<Task<T>> work, T whenStopped)
    {
        var tcs = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        var posted = Post(async () =>
        {
            try { tcs.SetResult(await work()); }
            catch (Exception e) { tcs.SetException(e); }
        });
        if (!posted) tcs.TrySetResult(whenStopped);
        return tcs.Task;
    }

    /// <summary>Completes when nothing is queued or running (tests step the clock and wait for this).</summary>
    public Task WhenIdleAsync()
    {
        lock (_gate)
        {
            if (_pending == 0) return Task.CompletedTask;
            var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _idleWaiters.Add(tcs);
            return tcs.Task;
        }
    }

    public void Complete() => _queue.Writer.TryComplete();

    private async Task RunAsync()
    {
        await foreach (var work in _queue.Reader.ReadAllAsync())
        {
            try { await work(); }
            catch (Exception e) { _log.LogError(e, "A table work item failed"); }
            finally { Done(); }
        }
    }

    private void Done()
    {
        TaskCompletionSource[] waiters;
        lock (_gate)
        {
            if (--_pending > 0) return;
            waiters = _idleWaiters.ToArray();
            _idleWaiters.Clear();
        }
        foreach (var w in waiters) w.TrySetResult();
    }
}
