/*
 * Lends the store's retrying transaction, or a plain connection, to other areas as a ledger scope.
 * Chip moves in a write scope run MoveAsync, so a refused move undoes the area's own statements
 * too; a read scope's moves throw.
 */
using Npgsql;

namespace Tonk.Server.Storage;

public sealed partial class PostgresAccountStore : ILedgerTransactions
{
    /// <summary>The pool every PostgreSQL store of this node shares.</summary>
    public NpgsqlDataSource DataSource => _source;

    /// <summary>
    /// A retry calls the work again with a new scope, so the work must not keep a scope or act
    /// outside the database.
    /// </summary>
    public Task<T> WriteWithLedgerAsync<T>(Func<ILedgerScope, Task<T>> work) =>
        WriteAsync((conn, tx) => work(new PostgresLedgerScope(conn, tx, (p, d, c, r) => MoveAsync(conn, tx, p, d, c, r))));

    public async Task<T> ReadWithLedgerAsync<T>(Func<ILedgerScope, Task<T>> work)
    {
        await using var conn = await _source.OpenConnectionAsync();
        return await work(new PostgresLedgerScope(conn, null, (_, _, _, _) => throw new InvalidOperationException("A read moves no chips.")));
    }
}
