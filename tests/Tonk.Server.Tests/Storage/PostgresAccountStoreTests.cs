/*
 * Opens a PostgreSQL store for the inherited account store contract and adds tests in which
 * several stores act as nodes of one cluster. A store opened in a test takes its connection string
 * from the same lazily created database, so two NewStore calls give two nodes sharing one set of
 * tables. The concurrent tests start work on both nodes with Task.Run, then check player balances
 * against the ledger, often reading through the node that did not write. Other tests cover schema
 * migration, the error for a failed open and the service registrations.
 */
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Tonk.Server.Accounts;
using Tonk.Server.Hosting;
using Tonk.Server.Storage;
using Tonk.Server.Tests.Support;

namespace Tonk.Server.Tests.Storage;

/// <summary>The same contract on PostgreSQL, plus what a cluster adds: several nodes on one database at once.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresAccountStoreTests : AccountStoreContract
{
    private TestPostgres? _database;

    /// <summary>
    /// Created on first use and then kept for the whole test. The assignment is not synchronised,
    /// so the first use must not happen on several threads at once.
    /// </summary>
    private TestPostgres Database => _database ??= TestPostgres.Create();

    protected override IAccountStore OpenStore() => new PostgresAccountStore(Database.ConnectionString, Options, new LevelRules(Options), Clock);

    [SkippableFact]
    public async Task Nodes_starting_together_migrate_once_and_a_newer_database_is_refused()
    {
        // Touches the property before the tasks start. Otherwise four threads could each find the
        // field null and create a database of their own, and the nodes would not be racing on one
        // schema.
        _ = Database;
        var nodes = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() => (PostgresAccountStore)NewStore())));
        Assert.All(nodes, n => Assert.Equal(PostgresSchema.Latest, n.SchemaVersion));

        await using (var conn = new NpgsqlConnection(Database.ConnectionString))
        {
            await conn.OpenAsync();
            // Leaves the recorded version at PostgresSchema.Latest + 1, which is what an older
            // build finds after a newer one has migrated the database.
            await using var cmd = new NpgsqlCommand("UPDATE schema_version SET version = version + 1", conn);
            await cmd.ExecuteNonQueryAsync();
        }
        var refused = Assert.Throws<InvalidOperationException>(() => NewStore());
        Assert.Contains("newer server", refused.Message);
    }

    /// <summary>
    /// A schema area whose steps the test chooses. Two instances share one name, so a longer list
    /// stands for a later release of the same area. Steps is empty because only PostgresSteps
    /// matters on this database.
    /// </summary>
    private sealed class GrowingArea(params string[] steps) : ISchemaArea
    {
        public string Name => "test-area";
        public IReadOnlyList<string> Steps => [];
        public IReadOnlyList<string> PostgresSteps => steps;
    }

    [SkippableFact]
    public async Task Area_steps_apply_once_each_after_the_core_steps_and_a_newer_area_is_refused()
    {
        // Opening a store runs the full migration, real areas included. The Migrate calls below
        // pass only the test area, so the last assertion depends on this open.
        _ = NewStore();
        await using var conn = new NpgsqlConnection(Database.ConnectionString);
        await conn.OpenAsync();
        PostgresSchema.Migrate(conn, areas: [new GrowingArea("CREATE TABLE a (x INTEGER)")]);
        // the second open knows one more step: only that one runs (a rerun of the first would fail)
        PostgresSchema.Migrate(conn, areas: [new GrowingArea("CREATE TABLE a (x INTEGER)", "CREATE TABLE b (y INTEGER)")]);
        // An area's version is the number of its steps already applied: 1 after the first call, 2
        // after the second. A caller that knows only one step is therefore behind the database and
        // is refused.
        Assert.Equal(2, SchemaAreas.VersionOf(conn, null, "test-area"));
        Assert.Throws<InvalidOperationException>(() => PostgresSchema.Migrate(conn, areas: [new GrowingArea("CREATE TABLE a (x INTEGER)")]));
        // the real areas were brought up by the first node's open
        Assert.All(SchemaAreas.All, a => Assert.Equal(a.PostgresSteps.Count, SchemaAreas.VersionOf(conn, null, a.Name)));
    }

    [SkippableFact]
    public async Task Two_nodes_moving_one_players_chips_at_once_never_lose_a_chip_or_go_negative()
    {
        IAccountStore[] nodes = [NewStore(), NewStore()];
        var p = await nodes[0].FindOrCreateAsync(Guest("dev"));

        // far more is asked than the player has, from both nodes at once, while winnings flow back
        var moves = await Task.WhenAll(Enumerable.Range(0, 300).Select(i => Task.Run(async () =>
        {
            // The 300 moves are 100 credits of 700 and 200 debits of 900. Even if every credit
            // lands, 10,000 + 70,000 pays for at most 88 debits, so at least 112 must be refused.
            var delta = i % 3 == 0 ? 700L : -900L;
            // The remainder by 2 picks the node and the one by 3 picks the direction, so both
            // nodes issue credits as well as debits.
            var r = await nodes[i % 2].TransferAsync(p.Id, delta, $"pot:t{i % 7}:1", delta > 0 ? "win" : "boot");
            Assert.True(r.Balance >= 0);
            // A refused move counts as 0, so the sum of the results is exactly what the balance
            // should have changed by.
            return r.Ok ? delta : 0;
        })));

        var now = (await nodes[1].GetAsync(p.Id))!;
        Assert.Equal(10_000 + moves.Sum(), now.Chips);
        // The chips on the player and the player's ledger balance are separate figures. A lost
        // update to either would make them differ, even where the balance stayed above zero.
        Assert.Equal(now.Chips, await nodes[0].LedgerBalanceAsync(p.Id));
        Assert.Equal(0, await nodes[1].LedgerSumAsync());
        Assert.Contains(0L, moves);  // some were refused: the test did push the balance to its floor
    }

    [SkippableFact]
    public async Task Two_nodes_creating_one_login_at_once_make_one_player_paid_once()
    {
        IAccountStore[] nodes = [NewStore(), NewStore()];
        var identity = new LoginIdentity("google", "g-1", "Gail", "", "");
        // Six calls go through each node, all with the same login type and key, so they compete to
        // insert the same player.
        var players = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => Task.Run(() => nodes[i % 2].FindOrCreateAsync(identity))));
        Assert.Single(players.Select(p => p.Id).Distinct());
        // The starting 10,000 is paid out of the house account. A second grant would show here as
        // -20,000, even if only one player had survived the race.
        Assert.Equal(-10_000, await nodes[0].LedgerBalanceAsync(IAccountStore.House));
        Assert.Equal(10_000, (await nodes[1].GetAsync(players[0].Id))!.Chips);
    }

    [SkippableFact]
    public async Task Two_nodes_settling_one_pot_at_once_refund_it_once()
    {
        IAccountStore[] nodes = [NewStore(), NewStore()];
        var a = await nodes[0].FindOrCreateAsync(Guest("a"));
        var b = await nodes[1].FindOrCreateAsync(Guest("b"));
        // Both players put 100 into each of five pots and nobody wins them, so each is down 500
        // when settling begins.
        for (var i = 0; i < 5; i++)
        {
            await nodes[0].TransferAsync(a.Id, -100, $"pot:t{i}:1", "boot");
            await nodes[1].TransferAsync(b.Id, -100, $"pot:t{i}:1", "boot");
        }

        var settled = await Task.WhenAll(nodes.Select(n => Task.Run(n.SettleOpenPotsAsync)));
        // Five pots with two players each make 10 refunds. How they split between the nodes is
        // left open; only the total is fixed, and refunding twice would raise it.
        Assert.Equal(10, settled.Sum(s => s.Count));
        Assert.Equal(10_000, (await nodes[0].GetAsync(a.Id))!.Chips);
        Assert.Equal(10_000, (await nodes[1].GetAsync(b.Id))!.Chips);
        Assert.Equal(500, await nodes[0].TakeRefundNoticesAsync(a.Id));
        Assert.Equal(0, await nodes[1].LedgerSumAsync());
    }

    [SkippableFact]
    public void A_database_that_cannot_be_opened_is_named_without_its_password()
    {
        // Changes only the password and the connect timeout, so host, port and database name still
        // match the message checked below. The server must really check passwords for this host,
        // or the open would succeed and nothing would be thrown.
        var wrong = new NpgsqlConnectionStringBuilder(Database.ConnectionString) { Password = "not-the-password-42", Timeout = 5 };
        var refused = Assert.Throws<InvalidOperationException>(() =>
            new PostgresAccountStore(wrong.ConnectionString, Options, new LevelRules(Options), Clock));
        Assert.Contains($"\"{wrong.Database}\" on {wrong.Host}:{wrong.Port}", refused.Message);
        Assert.DoesNotContain("not-the-password-42", refused.Message);
    }

    [SkippableFact]
    public void The_postgres_provider_registers_postgres_stores_behind_every_storage_interface()
    {
        var options = new ServerOptions { Database = { Provider = "Postgres", ConnectionString = Database.ConnectionString } };
        var services = new ServiceCollection().AddSingleton(new LevelRules(options));
        StorageServices.Add(services, options, "unused.db", Clock);
        using var provider = services.BuildServiceProvider();
        var store = provider.GetRequiredService<IAccountStore>();
        Assert.IsType<PostgresAccountStore>(store);
        // Same, not just the right type: one store object has to answer for all four interfaces.
        // Separate registrations would pass a type check and still give each interface its own
        // instance.
        Assert.Same(store, provider.GetRequiredService<IUploadRegistry>());
        Assert.Same(store, provider.GetRequiredService<ISignInPasswords>());
        Assert.Same(store, provider.GetRequiredService<ILedgerTransactions>());
        // every other area on the same database, none on a file of this node
        Assert.IsType<Tonk.Server.Social.PostgresSocialStore>(provider.GetRequiredService<Tonk.Server.Social.ISocialStore>());
        Assert.IsType<Tonk.Server.Economy.PostgresEconomyRecords>(provider.GetRequiredService<Tonk.Server.Economy.IEconomyRecords>());
        var rewards = Assert.IsType<Tonk.Server.Services.PostgresRewardStore>(provider.GetRequiredService<Tonk.Server.Services.IRewardStore>());
        Assert.Same(rewards, provider.GetRequiredService<Tonk.Server.Lobby.ITableUnlockStore>());
        Assert.IsType<PostgresPictureFiles>(provider.GetRequiredService<IPictureFiles>());
    }

    public override void Dispose()
    {
        base.Dispose();
        // Uses the field, not the property, which would create a database just to drop it. It
        // comes after the base class's own clean-up.
        _database?.Dispose();
    }
}
