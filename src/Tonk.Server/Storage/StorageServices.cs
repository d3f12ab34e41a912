using System.Runtime.CompilerServices;
using Microsoft.Extensions.DependencyInjection;
using Tonk.Server.Accounts;
using Tonk.Server.Economy;
using Tonk.Server.Hosting;
using Tonk.Server.Social;

namespace Tonk.Server.Storage;

/// <summary>
/// Registers the stores the settings choose, each behind its area's interface: accounts and the ledger, and the
/// areas that write beside them (social ...). Both databases migrate every area on open.
/// </summary>
public static class StorageServices
{
    /// <summary>
    /// What is not in the shared database yet; the server refuses PostgreSQL rather than keep these where
    /// other nodes cannot see them.
    /// </summary>
    public const string NodeOnlyAreas = "the rewarded videos' views and spent tokens, and the table types they unlock,";

    /// <summary>Throws when the server cannot run on the chosen database.</summary>
    public static void EnsureSupported(DatabaseSettings database)
    {
        database.Validate();
        if (database.IsPostgres)
            throw new InvalidOperationException(
                $"Tonk:Database:Provider is \"postgres\", but {NodeOnlyAreas} are not in the shared database yet. " +
                "Run with Tonk:Database:Provider=sqlite until they follow.");
    }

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
    }

    // apart, so the embedded default never loads the PostgreSQL client
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void AddPostgres(IServiceCollection s, ServerOptions options, string connectionString, IServerClock clock)
    {
        s.AddSingleton(sp => new PostgresAccountStore(connectionString, options, sp.GetRequiredService<LevelRules>(), clock));
        AddAccountInterfaces<PostgresAccountStore>(s);
        s.AddSingleton<ISocialStore>(sp => new PostgresSocialStore(sp.GetRequiredService<PostgresAccountStore>().DataSource, clock));
        s.AddSingleton<IEconomyRecords, PostgresEconomyRecords>();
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
