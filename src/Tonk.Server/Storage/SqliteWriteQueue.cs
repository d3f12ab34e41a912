using Microsoft.Data.Sqlite;

namespace Tonk.Server.Storage;

/// <summary>
/// The file's single writer. Writes that wait together run back to back in ONE transaction, each in a savepoint
/// of its own, and each is answered only once that transaction has committed: a burst (every player logging in
/// after a restart) costs one commit and no hand-over between threads per write, and a write that fails is
/// undone alone. The caller that finds the writer idle runs its write itself, so a lone write takes no thread hop.
/// </summary>
internal sealed class SqliteWriteQueue(Func<SqliteConnection> open) : IDisposable
{
    private const int MostPerBatch = 256;
    private const string Savepoint = "one_write";

    private readonly object _gate = new();
    private List<IWrite> _waiting = new();
    private bool _draining;
    private bool _disposed;
    private SqliteConnection? _connection;

    public Task<T> RunAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        var write = new Write<T>(work);
        lock (_gate)
        {
            // a write after the store closed fails its task, as an awaited write always has, rather than its caller
            if (_disposed) return Task.FromException<T>(new ObjectDisposedException(nameof(SqliteAccountStore)));
            _waiting.Add(write);
            if (_draining) return write.Task;
            _draining = true;
        }
        // what queued while this caller ran its batch is drained on the pool, not on this caller's time
        if (RunNextBatch()) ThreadPool.UnsafeQueueUserWorkItem(_ => { while (RunNextBatch()) { } }, null);
        return write.Task;
    }

    /// <summary>Waits for the writes already queued, then closes the connection.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            while (_draining) Monitor.Wait(_gate);
        }
        _connection?.Dispose();
        _connection = null;
    }

    /// <summary>Runs the writes waiting now; true when more came meanwhile (the caller keeps draining).</summary>
    private bool RunNextBatch()
    {
        List<IWrite> batch;
        lock (_gate)
        {
            if (_waiting.Count <= MostPerBatch)
            {
                batch = _waiting;
                _waiting = new List<IWrite>();
            }
            else
            {
                batch = _waiting.GetRange(0, MostPerBatch);
                _waiting.RemoveRange(0, MostPerBatch);
            }
        }
        if (batch.Count == 1 || !TryRunTogether(batch))
            foreach (var write in batch)
                if (!write.IsDone) RunAlone(write);
        lock (_gate)
        {
            if (_waiting.Count > 0) return true;
            _draining = false;
            Monitor.PulseAll(_gate);
            return false;
        }
    }

    /// <summary>False when the shared transaction itself failed: nothing of it was kept, and each write is run again alone.</summary>
    private bool TryRunTogether(List<IWrite> batch)
    {
        try
        {
            var conn = _connection ??= open();
            using var tx = conn.BeginTransaction();
            foreach (var write in batch)
            {
                tx.Save(Savepoint);
                try
                {
                    write.Run(conn, tx);
                    tx.Release(Savepoint);
                }
                catch (Exception e) when (e is not SqliteException)
                {
                    // a write that gives up (not enough chips ...) leaves nothing behind; the others go on
                    tx.Rollback(Savepoint);
                    tx.Release(Savepoint);
                    write.Fail(e);
                }
            }
            tx.Commit();
        }
        catch (Exception)
        {
            // a fault of the database may have ended the transaction: the writes are pure, so each is simply run alone
            DropConnection();
            foreach (var write in batch) write.Forget();
            return false;
        }
        foreach (var write in batch) write.Complete();
        return true;
    }

    private void RunAlone(IWrite write)
    {
        try
        {
            var conn = _connection ??= open();
            using var tx = conn.BeginTransaction();
            write.Run(conn, tx);
            tx.Commit();
        }
        catch (Exception e)
        {
            // a connection in an unknown state is not reused
            if (e is SqliteException) DropConnection();
            write.Fail(e);
            return;
        }
        write.Complete();
    }

    private void DropConnection()
    {
        _connection?.Dispose();
        _connection = null;
    }

    private interface IWrite
    {
        bool IsDone { get; }
        void Run(SqliteConnection conn, SqliteTransaction tx);
        void Complete();
        void Forget();
        void Fail(Exception e);
    }

    private sealed class Write<T>(Func<SqliteConnection, SqliteTransaction, T> work) : IWrite
    {
        // continuations run on the pool, never inside the writer's batch
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;

        public Task<T> Task => _done.Task;
        public bool IsDone => _done.Task.IsCompleted;
        public void Run(SqliteConnection conn, SqliteTransaction tx) => _result = work(conn, tx);
        public void Complete() { if (!IsDone) _done.TrySetResult(_result!); }
        public void Forget() => _result = default;
        public void Fail(Exception e) => _done.TrySetException(e);
    }
}
