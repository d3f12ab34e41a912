using Microsoft.Data.Sqlite;

namespace Tonk.Server.Storage;

/// <summary>One open write transaction lent to an area (its own statements plus balanced chip moves), or a read connection.</summary>
public sealed class LedgerScope
{
    private readonly SqliteConnection _conn;
    private readonly SqliteTransaction? _tx;
    private readonly Func<string, long, string, string, long> _move;

    internal LedgerScope(SqliteConnection conn, SqliteTransaction? tx, Func<string, long, string, string, long> move)
    {
        _conn = conn;
        _tx = tx;
        _move = move;
    }

    /// <summary>A statement in the transaction; bind every outside value as a parameter.</summary>
    public SqliteCommand Command(string sql)
    {
        var cmd = _conn.CreateCommand();
        cmd.Transaction = _tx;
        cmd.CommandText = sql;
        return cmd;
    }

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
}
