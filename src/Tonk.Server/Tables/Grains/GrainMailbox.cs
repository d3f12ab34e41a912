using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Tonk.Server.Tables.Grains;

/// <summary>
/// A table's mailbox inside its grain. Work posted during one of the grain's turns runs in that turn, after the
/// item that posted it (never as a call to itself: the grain is not reentrant). Work posted from anywhere else
/// (a timer of the injected clock, a test) is queued and the grain is woken to run it in a turn of its own.
/// </summary>
internal sealed class GrainMailbox(TaskScheduler turns, Action wakeGrain, ILogger log) : ITableMailbox
{
    private readonly ConcurrentQueue<Func<Task>> _queue = new();
    private readonly object _gate = new();
    private readonly List<TaskCompletionSource> _idleWaiters = new();
    private int _pending;
    private volatile bool _completed;
    /// <summary>Answers to callers outside the grain, given when the turn ends; only touched inside turns.</summary>
    private readonly List<Action> _afterTurn = new();

    public bool InTurn => TaskScheduler.Current == turns;
    public bool HasWork => !_queue.IsEmpty;

    public bool Post(Func<Task> work)
    {
        if (_completed) return false;
        Busy();
        _queue.Enqueue(work);
        if (!InTurn) WakeGrain();
        return true;
    }

    /// <summary>
    /// Runs work in a turn and returns its result. A caller outside the grain (a stop, a test) gets the result once
    /// the turn has also sent what the work produced, so a stop that closes sockets next loses no message.
    /// </summary>
    public Task<T> Ask<T>(Func<Task<T>> work, T whenStopped)
    {
        var tcs = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        var fromOutside = !InTurn;
        var posted = Post(async () =>
        {
            Action answer;
            try
            {
                var value = await work();
                answer = () => tcs.TrySetResult(value);
            }
            catch (Exception e)
            {
                answer = () => tcs.TrySetException(e);
            }
            if (fromOutside) _afterTurn.Add(answer);
            else answer();
        });
        if (!posted) tcs.TrySetResult(whenStopped);
        return tcs.Task;
    }

    /// <summary>Runs everything queued, in order; only from inside a turn of the grain.</summary>
    public async Task RunQueuedAsync()
    {
        while (_queue.TryDequeue(out var work))
        {
            try { await work(); }
            catch (Exception e) { log.LogError(e, "A table work item failed"); }
            finally { Done(); }
        }
    }

    /// <summary>Counts a turn as work under way, so "idle" also covers what the turn does after its items.</summary>
    public IDisposable Turn()
    {
        Busy();
        return new TurnEnd(this);
    }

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

    public void Complete() => _completed = true;

    private void WakeGrain()
    {
        try { wakeGrain(); }
        catch (Exception e)
        {
            // the activation is gone (its silo stopping): nothing will run this work now
            log.LogWarning(e, "A table could not be woken to run its queued work");
        }
    }

    private void Busy()
    {
        lock (_gate) _pending++;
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

    private sealed class TurnEnd(GrainMailbox box) : IDisposable
    {
        private int _done;
        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) != 0) return;
            var answers = box._afterTurn.ToArray();
            box._afterTurn.Clear();
            foreach (var answer in answers) answer();
            box.Done();
        }
    }
}
