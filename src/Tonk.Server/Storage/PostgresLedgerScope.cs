using Npgsql;

namespace Tonk.Server.Storage;

/// <summary>One open PostgreSQL transaction lent to an area (its own statements plus balanced chip moves), or a plain read connection.</summary>
public sealed class PostgresLedgerScope : ILedgerScope
{
    private readonly NpgsqlConnection _conn;
    private readonly NpgsqlTransaction? _tx;
    private readonly Func<string, long, string, string, Task<long>> _move;

    internal PostgresLedgerScope(NpgsqlConnection conn, NpgsqlTransaction? tx, Func<string, long, string, string, Task<long>> move)
    {
        _conn = conn;
        _tx = tx;
        _move = move;
    }

    /// <summary>The scope a PostgreSQL store was lent; anything else is a wiring fault.</summary>
    public static PostgresLedgerScope Of(ILedgerScope scope) =>
        scope as PostgresLedgerScope ?? throw new InvalidOperationException("A PostgreSQL store was given another database's transaction.");

    /// <summary>A statement in the transaction, every outside value bound as a parameter.</summary>
    public NpgsqlCommand Command(string sql, params (string Name, object Value)[] args) => PostgresCommands.Command(_conn, _tx, sql, args);

    public async Task<int> ExecAsync(string sql, params (string Name, object Value)[] args)
    {
        await using var cmd = Command(sql, args);
        return await cmd.ExecuteNonQueryAsync();
    }

    public async Task<long?> ChipsOfAsync(string playerId)
    {
        await using var cmd = Command("SELECT chips FROM players WHERE id = @id", ("id", playerId));
        return await cmd.ExecuteScalarAsync() is long chips ? chips : null;
    }

    public Task<long> TransferAsync(string playerId, long delta, string counterparty, string reason)
    {
        if (string.IsNullOrEmpty(counterparty) || counterparty == playerId)
            throw new ArgumentException("A transfer needs a counterparty other than the player.", nameof(counterparty));
        return _move(playerId, delta, counterparty, reason);
    }
}

/// <summary>Parameterised commands on a connection, shared by the PostgreSQL stores.</summary>
internal static class PostgresCommands
{
    public static NpgsqlCommand Command(NpgsqlConnection conn, NpgsqlTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        var cmd = new NpgsqlCommand(sql, conn, tx);
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }
}
