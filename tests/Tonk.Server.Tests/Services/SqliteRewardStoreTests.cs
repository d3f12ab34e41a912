/*
 * Runs the RewardStoreContract tests on SQLite, using a database file in a temporary directory of
 * the test's own. Each node opens the same path, so nodes share data through that file.
 */
using Tonk.Server.Accounts;
using Tonk.Server.Hosting;
using Tonk.Server.Lobby;
using Tonk.Server.Services;
using Tonk.Server.Storage;
using Tonk.Server.Tests.Support;

namespace Tonk.Server.Tests.Services;

public sealed class SqliteRewardStoreTests : RewardStoreContract
{
    private readonly TempDir _dir = new();

    protected override (IDisposable Accounts, IRewardStore Rewards, ITableUnlockStore Unlocks) OpenNode()
    {
        var options = new ServerOptions();
        var path = Path.Combine(_dir.Path, "tonk.db");
        var accounts = new SqliteAccountStore(path, options, new LevelRules(options), Clock);
        var rewards = new SqliteRewardStore(path);
        return (accounts, rewards, rewards);
    }

    public override void Dispose()
    {
        base.Dispose();
        // Pooled connections keep the file open, so they are cleared before the directory is
        // deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        _dir.Dispose();
    }
}
