/*
 * Counts work between each Begin and its matching End under one lock, and completes the tasks
 * handed out by WhenIdleAsync when the count drops back to zero.
 */
namespace Tonk.Server.Tables;

/// <summary>Work under way, counted, with a wait for none left (tests step a manual clock with it).</summary>
internal sealed class IdleCounter
{
    private readonly object _gate = new();
    private readonly List<TaskCompletionSource> _waiters = new();
    private int _pending;

    public bool IsIdle { get { lock (_gate) return _pending == 0; } }

    public void Begin()
    {
        lock (_gate) _pending++;
    }

    public void End()
    {
        TaskCompletionSource[] waiters;
        lock (_gate)
        {
            if (--_pending > 0) return;
            waiters = _waiters.ToArray();
            _waiters.Clear();
        }
        // Completed outside the lock. New work may have begun by now, so a waiter learns only that
        // the count touched zero.
        foreach (var w in waiters) w.TrySetResult();
    }

    public Task WhenIdleAsync()
    {
        lock (_gate)
        {
            if (_pending == 0) return Task.CompletedTask;
            var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _waiters.Add(tcs);
            return tcs.Task;
        }
    }
}
