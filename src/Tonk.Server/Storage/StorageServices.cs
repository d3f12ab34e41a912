using System.Runtime.CompilerServices;
using Microsoft.Extensions.DependencyInjection;
using Tonk.Server.Accounts;
using Tonk.Server.Economy;
using Tonk.Server.Hosting;
using Tonk.Server.Lobby;
using Tonk.Server.Services;
using Tonk.Server.Social;

namespace Tonk.Server.Storage;

/// <summary>
/// Registers the stores the settings choose, each behind its area's interface: accounts and the ledger, and the
/// areas that write beside them (social, economy, rewarded videos and the table types they unlock, uploaded
/// pictures). Both databases migrate every area on open.
/// </summary>
public static class StorageServices
{
    /// <summary>Throws when the server cannot run on the chosen database (an unknown provider, PostgreSQL without its connection string).</summary>
    public static void EnsureSupported(DatabaseSettings database) => database.Validate();

    public static void Add(IServiceCollection s, ServerOptions options, string databasePath, IServerClock clock)
    {
        options.Database.Validate();
        if (options.Database.IsPostgres)
        {
            AddPostgres(s, options, options.Database.ConnectionString!, clock);
            return;
        }
        s.AddSingleton(sp => new SqliteAccountStore(databasePath, options, sp.GetRequiredService<LevelRules>(), clock));
        AddAccountInterfaces<SqliteAccountStore>(s);
        s.AddSingleton<ISocialStore>(sp => new SqliteSocialStore(sp.GetRequiredService<SqliteAccountStore>().DatabasePath, clock));
        s.AddSingleton<IEconomyRecords, SqliteEconomyRecords>();
        s.AddSingleton(sp => new SqliteRewardStore(sp.GetRequiredService<SqliteAccountStore>().DatabasePath));
        s.AddSingleton<IPictureFiles>(sp => new FolderPictureFiles(Path.Combine(sp.GetRequiredService<DataFolder>().Path, Http.UploadEndpoints.Folder)));
        AddRewardInterfaces<SqliteRewardStore>(s);
    }

    // apart, so the embedded default never loads the PostgreSQL client
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void AddPostgres(IServiceCollection s, ServerOptions options, string connectionString, IServerClock clock)
    {
        s.AddSingleton(sp => new PostgresAccountStore(connectionString, options, sp.GetRequiredService<LevelRules>(), clock));
        AddAccountInterfaces<PostgresAccountStore>(s);
        s.AddSingleton<ISocialStore>(sp => new PostgresSocialStore(sp.GetRequiredService<PostgresAccountStore>().DataSource, clock));
        s.AddSingleton<IEconomyRecords, PostgresEconomyRecords>();
        s.AddSingleton(sp => new PostgresRewardStore(sp.GetRequiredService<PostgresAccountStore>().DataSource));
        s.AddSingleton<IPictureFiles>(sp => new PostgresPictureFiles(sp.GetRequiredService<PostgresAccountStore>().DataSource));
        AddRewardInterfaces<PostgresRewardStore>(s);
    }

    private static void AddRewardInterfaces<TStore>(IServiceCollection s) where TStore : class, IRewardStore, ITableUnlockStore
    {
        s.AddSingleton<IRewardStore>(sp => sp.GetRequiredService<TStore>());
        s.AddSingleton<ITableUnlockStore>(sp => sp.GetRequiredService<TStore>());
    }

    private static void AddAccountInterfaces<TStore>(IServiceCollection s)
        where TStore : class, IAccountStore, IUploadRegistry, ISignInPasswords, ILedgerTransactions
    {
        s.AddSingleton<IAccountStore>(sp => sp.GetRequiredService<TStore>());
        s.AddSingleton<IUploadRegistry>(sp => sp.GetRequiredService<TStore>());
        s.AddSingleton<ISignInPasswords>(sp => sp.GetRequiredService<TStore>());
        s.AddSingleton<ILedgerTransactions>(sp => sp.GetRequiredService<TStore>());
    }
}
