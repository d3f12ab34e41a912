using Microsoft.Data.Sqlite;

namespace Tonk.Server.Storage;

/// <summary>One open SQLite write transaction lent to an area (its own statements plus balanced chip moves), or a read connection.</summary>
public sealed class SqliteLedgerScope : ILedgerScope
{
    private readonly SqliteConnection _conn;
    private readonly SqliteTransaction? _tx;
    private readonly Func<string, long, string, string, long> _move;

    internal SqliteLedgerScope(SqliteConnection conn, SqliteTransaction? tx, Func<string, long, string, string, long> move)
    {
        _conn = conn;
        _tx = tx;
        _move = move;
    }

    /// <summary>The scope an SQLite store was lent; anything else is a wiring fault.</summary>
    public static SqliteLedgerScope Of(ILedgerScope scope) =>
        scope as SqliteLedgerScope ?? throw new InvalidOperationException("An SQLite store was given another database's transaction.");

    /// <summary>A statement in the transaction; bind every outside value as a parameter.</summary>
    public SqliteCommand Command(string sql) => SqliteCommands.Command(_conn, _tx, sql);

    /// <summary>The player's balance, or null when there is no such player.</summary>
    public long? ChipsOf(string playerId)
    {
        using var cmd = Command("SELECT chips FROM players WHERE id = $id");
        cmd.Parameters.AddWithValue("$id", playerId);
        return cmd.ExecuteScalar() is long chips ? chips : null;
    }

    /// <summary>Moves chips between the player and a counterparty (two ledger rows); returns the new balance.</summary>
    public long Transfer(string playerId, long delta, string counterparty, string reason)
    {
        if (string.IsNullOrEmpty(counterparty) || counterparty == playerId)
            throw new ArgumentException("A transfer needs a counterparty other than the player.", nameof(counterparty));
        return _move(playerId, delta, counterparty, reason);
    }

    public Task<long?> ChipsOfAsync(string playerId) => Task.FromResult(ChipsOf(playerId));

    public Task<long> TransferAsync(string playerId, long delta, string counterparty, string reason) =>
        Task.FromResult(Transfer(playerId, delta, counterparty, reason));

    /// <summary>
    /// The result of work run inside the single writer. Every SQLite statement completes at once, so the work's
    /// task is already done; work still waiting on something else would stall every write of the server (and touch
    /// the connection later, from another thread), so it is refused.
    /// </summary>
    internal static T Completed<T>(Task<T> task)
    {
        if (!task.IsCompleted)
            throw new InvalidOperationException("Work inside the SQLite writer waited on something other than the database.");
        return task.GetAwaiter().GetResult();
    }
}
