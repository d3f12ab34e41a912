namespace Tonk.Server.Tables;

/// <summary>
/// Where a table's work runs, one item at a time and in order: joins, leaves, moves, timer firings, bot moves.
/// In a silo the table grain's turns do it; a table built on its own gets an in-process queue.
/// </summary>
public interface ITableMailbox
{
    /// <summary>Queues work; false once the table has stopped (the work is dropped).</summary>
    bool Post(Func<Task> work);
    /// <summary>Runs work on the mailbox and returns its result; <paramref name="whenStopped"/> if the table has stopped.</summary>
    Task<T> Ask<T>(Func<Task<T>> work, T whenStopped);
    /// <summary>Completes when nothing is queued or running (tests step the clock and wait for this).</summary>
    Task WhenIdleAsync();
    /// <summary>The table has stopped: later work is refused.</summary>
    void Complete();
}
