/*
 * Runs the inherited account store contract on a SQLite file in a temporary directory and adds
 * tests for what this store does its own way. Stores opened in one test share that file, so a
 * second NewStore reopens the same data. The tests cover migrating an older file, the single
 * writer that runs queued writes together in one transaction, and the read and write access lent
 * to other areas. After failures they compare the player's chips with the ledger, which must still
 * sum to zero.
 */
using Microsoft.Data.Sqlite;
using Tonk.Server.Accounts;
using Tonk.Server.Hosting;
using Tonk.Server.Storage;
using Tonk.Server.Tests.Support;

namespace Tonk.Server.Tests.Storage;

public sealed class SqliteAccountStoreTests : AccountStoreContract
{
    private readonly TempDir _dir = new();

    private string DatabasePath => Path.Combine(_dir.Path, "tonk.db");

    protected override IAccountStore OpenStore() => new SqliteAccountStore(DatabasePath, Options, new LevelRules(Options), Clock);

    [Fact]
    public async Task Opening_an_older_file_migrates_it_and_keeps_its_players()
    {
        using (var conn = new SqliteConnection($"Data Source={DatabasePath}"))
        {
            conn.Open();
            // Stops at version 1, so the insert below may name only columns which that version
            // has.
            SqliteSchema.Migrate(conn, target: 1);
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "INSERT INTO players (id, public_id, login_type, login_key, name, chips, created_at) " +
                              "VALUES ('old', 100001, 'guest', 'dev-old', 'Old Timer', 0, '2025-01-01')";
            cmd.ExecuteNonQuery();
        }
        // Disposing a pooled connection leaves it open in the pool. Clearing the pools really
        // closes the file before the store opens it.
        SqliteConnection.ClearAllPools();

        var store = (SqliteAccountStore)NewStore();
        Assert.Equal(SqliteSchema.Latest, store.SchemaVersion);
        var old = await store.FindOrCreateAsync(Guest("dev-old"));
        // The login key matches the row inserted above, so the old player must be found. A newly
        // created one would carry another id.
        Assert.Equal(("old", "Old Timer"), (old.Id, old.Name));
        Assert.Empty(old.Achievements);
        // A second open finds nothing left to do.
        Assert.Equal(SqliteSchema.Latest, ((SqliteAccountStore)NewStore()).SchemaVersion);
    }

    /// <summary>
    /// A schema area with steps chosen by the test. The shared name makes a longer list look like a
    /// later release of the same area.
    /// </summary>
    private sealed class GrowingArea(params string[] steps) : ISchemaArea
    {
        public string Name => "test-area";
        public IReadOnlyList<string> Steps => steps;
        public IReadOnlyList<string> PostgresSteps => steps;
    }

    [Fact]
    public void Area_steps_apply_once_each_and_a_newer_area_is_refused()
    {
        using var conn = new SqliteConnection($"Data Source={Path.Combine(_dir.Path, "areas.db")}");
        conn.Open();
        SchemaAreas.Migrate(conn, [new GrowingArea("CREATE TABLE a (x INTEGER)")]);
        // The second open knows one more step: only that one runs (a rerun of the first would fail).
        SchemaAreas.Migrate(conn, [new GrowingArea("CREATE TABLE a (x INTEGER)", "CREATE TABLE b (y INTEGER)")]);
        // The version counts applied steps, so it is 2 here, and a caller knowing only one step is
        // refused on the next line.
        Assert.Equal(2, SchemaAreas.VersionOf(conn, "test-area"));
        Assert.Throws<InvalidOperationException>(() => SchemaAreas.Migrate(conn, [new GrowingArea("CREATE TABLE a (x INTEGER)")]));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Writes_that_fail_among_concurrent_ones_leave_nothing_behind_and_cost_the_others_nothing(bool databaseFaults)
    {
        var store = (SqliteAccountStore)NewStore();
        var player = await store.FindOrCreateAsync(Guest("dev-many"));
        // one write holds the writer while the rest queue, so they run together in one transaction: a credit, a
        // credit then a refusal of the caller's own, a credit then a fault of the database (a duplicate key), and a
        // write that finds nobody
        using var holding = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // Blocks inside the writer until released. Waiting on holding makes sure the writer is
        // taken before anything else is queued; otherwise the first writes could run alone and
        // share no transaction.
        var holder = Task.Run(() => store.WriteWithLedgerAsync(_ => { holding.Set(); release.Wait(); return 0; }));
        holding.Wait();
        // ToList starts all 400 writes now. Select is lazy, so without it they would start only at
        // WhenAll, after the writer had been released.
        var work = Enumerable.Range(0, 400).Select(async i =>
        {
            // Without database faults, case 2 becomes a plain credit, so 200 of the 400 writes add
            // one chip and the player ends at 10,200. With faults only 100 do, which gives 10,100.
            switch (databaseFaults ? i % 4 : i % 4 == 2 ? 0 : i % 4)
            {
                case 0:
                    await store.TransferAsync(player.Id, 1, IAccountStore.House, "test");
                    return 1;
                case 1:
                    await Assert.ThrowsAsync<InvalidOperationException>(() => store.WriteWithLedgerAsync<long>(s =>
                    {
                        // The transfer succeeds before the throw, so there is something to undo.
                        // At 1000 against the single chips of case 0, one leaked credit would
                        // stand out in the final balance.
                        s.Transfer(player.Id, 1000, IAccountStore.House, "test");
                        throw new InvalidOperationException("given up");
                    }));
                    return 0;
                case 2:
                    await Assert.ThrowsAsync<SqliteException>(() => store.WriteWithLedgerAsync(s =>
                    {
                        s.Transfer(player.Id, 1000, IAccountStore.House, "test");
                        // Copies the player's own row, id included, so the database itself rejects
                        // the insert after the transfer has been made.
                        using var dup = s.Command("INSERT INTO players (id, public_id, login_type, login_key, name, chips, created_at) " +
                                                  "SELECT id, public_id, login_type, login_key, name, chips, created_at FROM players WHERE id = $id");
                        dup.Parameters.AddWithValue("$id", player.Id);
                        return dup.ExecuteNonQuery();
                    }));
                    return 0;
                default:
                    await Assert.ThrowsAsync<KeyNotFoundException>(() => store.AddLevelProgressAsync("nobody-" + i, 5));
                    return 0;
            }
        }).ToList();
        release.Set();
        await holder;
        var credited = (await Task.WhenAll(work)).Sum();

        Assert.Equal(10_000 + credited, (await store.GetAsync(player.Id))!.Chips);
        Assert.Equal(0, await store.LedgerSumAsync());
        // The house pays both the starting chips and each credit, so its balance mirrors the
        // player's: -10,200 when 200 credits went through.
        Assert.Equal(-10_000 - credited, await store.LedgerBalanceAsync(IAccountStore.House));
    }

    [Fact]
    public async Task Work_lent_the_writer_that_waits_on_anything_but_the_database_is_refused_and_keeps_nothing()
    {
        var store = NewStore();
        var p = await store.FindOrCreateAsync(Guest("dev-wait"));
        // it would hold the one writer, and every chip change of the server behind it, for as long as it waits
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The transfer is awaited first and completes; the wait on the gate comes after it. The
        // refusal must therefore also undo a chip change already made.
        var write = ((ILedgerTransactions)store).WriteWithLedgerAsync(async s =>
        {
            await s.TransferAsync(p.Id, 100, IAccountStore.House, "test");
            await gate.Task;
            return 0;
        });
        // Asserted while the gate is still closed, so the refusal cannot depend on the wait
        // ending. The gate is opened afterwards only to let the abandoned work finish.
        await Assert.ThrowsAsync<InvalidOperationException>(() => write);
        gate.SetResult();
        Assert.Equal(10_000, (await store.GetAsync(p.Id))!.Chips);
        Assert.Equal(0, await store.LedgerSumAsync());
    }

    [Fact]
    public async Task A_read_lent_to_another_area_sees_committed_writes_and_cannot_move_chips()
    {
        var store = (SqliteAccountStore)NewStore();
        var player = await store.FindOrCreateAsync(Guest("dev-read"));
        await store.TransferAsync(player.Id, 5, IAccountStore.House, "test");
        Assert.Equal(10_005, await store.ReadWithLedgerAsync(s => s.ChipsOf(player.Id)));
        // Chips are guarded in two ways: the ledger call is refused with
        // InvalidOperationException, and the raw UPDATE below fails with an error from SQLite.
        await Assert.ThrowsAsync<InvalidOperationException>(() =>
            store.ReadWithLedgerAsync(s => s.Transfer(player.Id, 5, IAccountStore.House, "test")));
        await Assert.ThrowsAsync<SqliteException>(() => store.ReadWithLedgerAsync(s =>
        {
            using var cmd = s.Command("UPDATE players SET chips = 0");
            return cmd.ExecuteNonQuery();
        }));
        Assert.Equal(10_005, (await store.GetAsync(player.Id))!.Chips);
    }

    public override void Dispose()
    {
        base.Dispose();
        // Pooled connections still hold the file open, and on Windows an open file cannot be
        // deleted, so the pools are cleared before the directory is removed.
        SqliteConnection.ClearAllPools();
        _dir.Dispose();
    }
}
