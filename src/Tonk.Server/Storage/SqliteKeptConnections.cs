using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Tonk.Server.Storage;

/// <summary>
/// Read connections a store keeps open between reads, each keeping its statements prepared. The library's own pool
/// keeps the file handle but forgets a connection's prepared statements when it closes, so every read used to parse
/// its SQL again (the larger part of SQLite's time in a burst of logins). Disposing a rented connection gives it back.
/// </summary>
internal sealed class SqliteKeptConnections : IDisposable
{
    private readonly string _connectionString;
    private readonly int _keep;
    private readonly ConcurrentBag<SqliteKeptConnection> _idle = new();
    private int _idleCount;
    private volatile bool _disposed;

    public SqliteKeptConnections(string connectionString, int keep = 0)
    {
        _connectionString = connectionString;
        // reads run synchronously on the thread that asks: more than a couple per core are never busy at once
        _keep = keep > 0 ? keep : 2 * Environment.ProcessorCount;
    }

    public SqliteConnection Rent()
    {
        if (_idle.TryTake(out var kept))
        {
            Interlocked.Decrement(ref _idleCount);
            return kept;
        }
        var conn = new SqliteKeptConnection(_connectionString, Return);
        conn.Open();
        return conn;
    }

    private void Return(SqliteKeptConnection conn)
    {
        if (_disposed || conn.State != System.Data.ConnectionState.Open)
        {
            conn.CloseForGood();
            return;
        }
        if (Interlocked.Increment(ref _idleCount) > _keep)
        {
            Interlocked.Decrement(ref _idleCount);
            conn.CloseForGood();
            return;
        }
        _idle.Add(conn);
        if (_disposed) CloseIdle(); // a dispose that ran meanwhile did not see this one
    }

    public void Dispose()
    {
        _disposed = true;
        CloseIdle();
    }

    private void CloseIdle()
    {
        while (_idle.TryTake(out var conn))
        {
            Interlocked.Decrement(ref _idleCount);
            conn.CloseForGood();
        }
    }
}

/// <summary>
/// A connection that keeps one prepared command per SQL text (<see cref="SqliteCommands.Command"/> hands them out);
/// disposing it gives it back to its owner instead of closing it, when it has one.
/// </summary>
internal sealed class SqliteKeptConnection : SqliteConnection
{
    private readonly Dictionary<string, SqliteKeptCommand> _prepared = new(StringComparer.Ordinal);
    private readonly Action<SqliteKeptConnection>? _giveBack;
    private bool _closing;

    public SqliteKeptConnection(string connectionString, Action<SqliteKeptConnection>? giveBack = null) : base(connectionString) =>
        _giveBack = giveBack;

    /// <summary>The SQL's command, prepared on first use; a fresh one while the kept one is still in use (nested reads).</summary>
    public SqliteCommand Command(string sql, SqliteTransaction? tx)
    {
        if (!_prepared.TryGetValue(sql, out var cmd))
        {
            cmd = new SqliteKeptCommand { Connection = this, CommandText = sql };
            _prepared[sql] = cmd;
        }
        else if (cmd.InUse)
        {
            var other = CreateCommand();
            other.Transaction = tx;
            other.CommandText = sql;
            return other;
        }
        cmd.InUse = true;
        cmd.Transaction = tx;
        return cmd;
    }

    public void CloseForGood()
    {
        _closing = true;
        Dispose();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing && _giveBack is not null && !_closing)
        {
            _giveBack(this);
            return;
        }
        if (disposing)
        {
            foreach (var cmd in _prepared.Values) cmd.Discard();
            _prepared.Clear();
        }
        base.Dispose(disposing);
    }
}

/// <summary>A command whose dispose only readies it for the next use: its statements stay prepared.</summary>
internal sealed class SqliteKeptCommand : SqliteCommand
{
    private bool _discarding;
    public bool InUse { get; set; }

    public void Discard()
    {
        _discarding = true;
        Dispose();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing && !_discarding)
        {
            Parameters.Clear();
            Transaction = null;
            InUse = false;
            return;
        }
        base.Dispose(disposing);
    }
}
