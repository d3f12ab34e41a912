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
            SqliteSchema.Migrate(conn, target: 1);
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "INSERT INTO players (id, public_id, login_type, login_key, name, chips, created_at) " +
                              "VALUES ('old', 100001, 'guest', 'dev-old', 'Old Timer', 0, '2025-01-01')";
            cmd.ExecuteNonQuery();
        }
        SqliteConnection.ClearAllPools();

        var store = (SqliteAccountStore)NewStore();
        Assert.Equal(SqliteSchema.Latest, store.SchemaVersion);
        var old = await store.FindOrCreateAsync(Guest("dev-old"));
        Assert.Equal(("old", "Old Timer"), (old.Id, old.Name));
        Assert.Empty(old.Achievements);
        // A second open finds nothing left to do.
        Assert.Equal(SqliteSchema.Latest, ((SqliteAccountStore)NewStore()).SchemaVersion);
    }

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
        Assert.Equal(2, SchemaAreas.VersionOf(conn, "test-area"));
        Assert.Throws<InvalidOperationException>(() => SchemaAreas.Migrate(conn, [new GrowingArea("CREATE TABLE a (x INTEGER)")]));
    }

    public override void Dispose()
    {
        base.Dispose();
        SqliteConnection.ClearAllPools();
        _dir.Dispose();
    }
}
