/*
 * Tests the SQLite account store directly on a file in a temporary directory, and with it the
 * schema migrations beneath it. The chip tests check that balances, ledger entries and level
 * bonuses agree. The migration tests build a database at an early version, or with fewer steps,
 * and open it again with newer code. Stores made by NewStore within a test share one file, so the
 * second sees what the first wrote; each test disposes its own stores before Dispose clears the
 * directory.
 */
using Microsoft.Data.Sqlite;
using Tonk.Server.Accounts;
using Tonk.Server.Hosting;
using Tonk.Server.Storage;
using Tonk.Server.Tests.Support;

namespace Tonk.Server.Tests.Storage;

public sealed class AccountStoreTests : IDisposable
{
    private readonly TempDir _dir = new();
    /// <summary>
    /// Reaching level 2 takes 100 points and later levels 200 each, which gives the level test
    /// small numbers to follow.
    /// </summary>
    private readonly ServerOptions _options = new() { LevelTargets = [100, 200], LevelUpBonusPerLevel = 500 };

    /// <summary>
    /// Each call opens tonk.db again with a clock of its own, so this suits tests that do not
    /// depend on time passing.
    /// </summary>
    private SqliteAccountStore NewStore() =>
        new(Path.Combine(_dir.Path, "tonk.db"), _options, new LevelRules(_options), new ManualServerClock());

    private static LoginIdentity Guest(string device) => new("guest", device, "", "", "");

    [Fact]
    public async Task New_players_start_with_the_starting_chips_credited_from_the_house()
    {
        using var store = NewStore();
        var p = await store.FindOrCreateAsync(Guest("dev-1"));
        Assert.Equal(10_000, p.Chips);
        Assert.Equal(1, p.Level);
        Assert.Equal(100, p.LevelTarget);
        Assert.Equal(p.Id, (await store.FindOrCreateAsync(Guest("dev-1"))).Id);
        Assert.NotEqual(p.Id, (await store.FindOrCreateAsync(Guest("dev-2"))).Id);
        // The starting chips of both players come out of the house account, 2 × 10,000, which
        // keeps the ledger's total at zero.
        Assert.Equal(-20_000, await store.LedgerBalanceAsync(IAccountStore.House));
        Assert.Equal(0, await store.LedgerSumAsync());
    }

    [Fact]
    public async Task A_transfer_that_would_go_negative_writes_nothing()
    {
        using var store = NewStore();
        var p = await store.FindOrCreateAsync(Guest("dev"));
        var ok = await store.TransferAsync(p.Id, -10_000, "pot:t1:1", "boot");
        Assert.True(ok.Ok);
        Assert.Equal(0, ok.Balance);

        // The account is at exactly zero after the first transfer, so a single chip is enough to
        // be refused.
        var refused = await store.TransferAsync(p.Id, -1, "pot:t1:2", "boot");
        Assert.False(refused.Ok);
        Assert.Equal(0, refused.Balance);
        Assert.Equal(0, (await store.GetAsync(p.Id))!.Chips);
        Assert.Equal(0, await store.LedgerBalanceAsync(p.Id));
        // The refused payment named a pot not used before, so a balance of 0 shows that neither
        // side was written.
        Assert.Equal(0, await store.LedgerBalanceAsync("pot:t1:2"));
        Assert.False((await store.TransferAsync("nobody", 5, "house", "x")).Ok);
        await Assert.ThrowsAsync<ArgumentException>(() => store.TransferAsync(p.Id, 5, p.Id, "self"));
    }

    [Fact]
    public async Task Concurrent_transfers_keep_balances_non_negative_and_the_ledger_at_zero()
    {
        using var store = NewStore();
        var players = new List<PlayerRecord>();
        for (var i = 0; i < 4; i++) players.Add(await store.FindOrCreateAsync(Guest("dev-" + i)));

        // Each player tries to pay far more than it has into pots, while winnings flow back.
        var work = Enumerable.Range(0, 400).Select(i => Task.Run(async () =>
        {
            var p = players[i % players.Count];
            // A third of the moves pay in 700 and the rest take 900. Over its 100 moves a player
            // is asked for more than its 10,000 and its winnings can cover, so some transfers must
            // be refused.
            var delta = i % 3 == 0 ? 700 : -900;
            await store.TransferAsync(p.Id, delta, $"pot:t{i % 5}:1", delta > 0 ? "win" : "boot");
        }));
        await Task.WhenAll(work);

        Assert.Equal(0, await store.LedgerSumAsync());
        foreach (var p in players)
        {
            var now = (await store.GetAsync(p.Id))!;
            Assert.True(now.Chips >= 0);
            // Comparing the stored chips with the player's ledger entries finds an update that
            // reached only one of the two.
            Assert.Equal(now.Chips, await store.LedgerBalanceAsync(p.Id));
        }
    }

    [Fact]
    public async Task Level_up_carries_points_over_and_pays_the_bonus_through_the_ledger()
    {
        using var store = NewStore();
        var p = await store.FindOrCreateAsync(Guest("dev"));
        var r = await store.AddLevelProgressAsync(p.Id, 90);
        Assert.Equal((1, 90, 0, 0L), (r.Level, r.LevelProgress, r.LevelsGained, r.Bonus));

        // 90 + 250 = 340: level 1 needs 100, level 2 needs 200, 40 left in level 3 (which repeats 200).
        r = await store.AddLevelProgressAsync(p.Id, 250);
        Assert.Equal((3, 40, 200, 2), (r.Level, r.LevelProgress, r.LevelTarget, r.LevelsGained));
        // The bonus grows with the level reached: 500 × 2 for level 2 and 500 × 3 for level 3.
        Assert.Equal(500 * 2 + 500 * 3, r.Bonus);
        Assert.Equal(10_000 + r.Bonus, r.Chips);
        Assert.Equal(0, await store.LedgerSumAsync());
    }

    [Fact]
    public async Task Opening_an_older_file_migrates_it_and_keeps_its_players()
    {
        var path = Path.Combine(_dir.Path, "tonk.db");
        using (var conn = new SqliteConnection($"Data Source={path}"))
        {
            conn.Open();
            // Stopping at version 1 leaves a real early schema, so the store has all later
            // migrations to run when it opens the file.
            SqliteSchema.Migrate(conn, target: 1);
            using var cmd = conn.CreateCommand();
            // Written with plain SQL because the current store would migrate the file first. With
            // 0 chips the player needs no ledger entry to stay in balance.
            cmd.CommandText = "INSERT INTO players (id, public_id, login_type, login_key, name, chips, created_at) " +
                              "VALUES ('old', 100001, 'guest', 'dev-old', 'Old Timer', 0, '2025-01-01')";
            cmd.ExecuteNonQuery();
        }
        // The disposed connection may live on in the pool; clearing it makes the store open the
        // file afresh.
        SqliteConnection.ClearAllPools();

        using var store = NewStore();
        Assert.Equal(SqliteSchema.Latest, store.SchemaVersion);
        // The login type and key match the inserted row, so the old id comes back; a lost row
        // would show as a new player with another id.
        var old = await store.FindOrCreateAsync(Guest("dev-old"));
        Assert.Equal(("old", "Old Timer"), (old.Id, old.Name));
        Assert.Empty(old.Achievements);
        // A second open finds nothing left to do.
        using var again = NewStore();
        Assert.Equal(SqliteSchema.Latest, again.SchemaVersion);
    }

    /// <summary>
    /// Lets a test state an area's steps in place. The name stays the same across instances, so
    /// successive ones look like newer or older code opening the same area.
    /// </summary>
    private sealed class GrowingArea(params string[] steps) : ISchemaArea
    {
        public string Name => "test-area";
        public IReadOnlyList<string> Steps => steps;
    }

    [Fact]
    public void Area_steps_apply_once_each_and_a_newer_area_is_refused()
    {
        using var conn = new SqliteConnection($"Data Source={Path.Combine(_dir.Path, "areas.db")}");
        conn.Open();
        SchemaAreas.Migrate(conn, [new GrowingArea("CREATE TABLE a (x INTEGER)")]);
        // The second open knows one more step: only that one runs (a rerun of the first would fail).
        SchemaAreas.Migrate(conn, [new GrowingArea("CREATE TABLE a (x INTEGER)", "CREATE TABLE b (y INTEGER)")]);
        // The recorded version is the number of steps applied, so the next open knows where to
        // continue.
        Assert.Equal(2, SchemaAreas.VersionOf(conn, "test-area"));
        // The database is at 2 but this area knows only one step. Code older than the schema must
        // stop rather than work on tables it does not know.
        Assert.Throws<InvalidOperationException>(() => SchemaAreas.Migrate(conn, [new GrowingArea("CREATE TABLE a (x INTEGER)")]));
    }

    [Fact]
    public async Task Leaderboard_leaves_out_bots_and_sorts_by_chips()
    {
        using var store = NewStore();
        var a = await store.FindOrCreateAsync(Guest("a"));
        var b = await store.FindOrCreateAsync(Guest("b"));
        // Five extra chips place b above a, although a was created first.
        await store.TransferAsync(b.Id, 5, "house", "gift");
        await store.EnsureBotAsync("bot-1", "Bot", "3", 1_000_000);
        var top = await store.TopByChipsAsync(10);
        Assert.Equal([b.Id, a.Id], top.Select(p => p.Id));
    }

    [Fact]
    public async Task Deleting_an_account_returns_its_chips_and_frees_its_login()
    {
        using var store = NewStore();
        var p = await store.FindOrCreateAsync(new LoginIdentity("google", "g-1", "Gail", "pic", "g@x.y"));
        Assert.True(await store.DeleteAccountAsync(p.Id));
        // The id can still be read after deletion, now with no chips and a neutral name.
        var gone = (await store.GetAsync(p.Id))!;
        Assert.Equal((0L, "Deleted player", ""), (gone.Chips, gone.Name, gone.Email));
        Assert.Empty(await store.TopByChipsAsync(10));
        Assert.NotEqual(p.Id, (await store.FindOrCreateAsync(new LoginIdentity("google", "g-1", "Gail", "", ""))).Id);
        // Emptying the account must be booked against another one; simply setting the chips to 0
        // would leave the ledger and the balance apart.
        Assert.Equal(0, await store.LedgerSumAsync());
        Assert.False(await store.DeleteAccountAsync("nobody"));
    }

    public void Dispose()
    {
        // Closed connections stay pooled and hold the database file open, so the pools go before
        // the directory.
        SqliteConnection.ClearAllPools();
        _dir.Dispose();
    }
}
