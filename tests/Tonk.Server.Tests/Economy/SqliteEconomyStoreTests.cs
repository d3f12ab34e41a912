/*
 * Runs the shared economy tests on a SQLite file in a temporary directory that belongs to one test
 * instance.
 */
using Tonk.Server.Accounts;
using Tonk.Server.Economy;
using Tonk.Server.Hosting;
using Tonk.Server.Storage;
using Tonk.Server.Tests.Support;

namespace Tonk.Server.Tests.Economy;

public sealed class SqliteEconomyStoreTests : EconomyStoreContract
{
    private readonly TempDir _dir = new();

    protected override (IAccountStore Accounts, ILedgerTransactions Ledger) OpenAccounts()
    {
        var options = new ServerOptions();
        var store = new SqliteAccountStore(Path.Combine(_dir.Path, "tonk.db"), options, new LevelRules(options), Clock);
        return (store, store);
    }

    protected override IEconomyRecords Records() => new SqliteEconomyRecords();

    public override void Dispose()
    {
        base.Dispose();
        // Pooled connections can keep the file open after the stores are closed, and an open file
        // can stop the directory from being deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        _dir.Dispose();
    }
}
