/*
 * Runs the cluster schema setup against a real PostgreSQL database and then uses the queries it
 * stored there. One test starts the setup several times at once and once more afterwards, to show
 * that it can be repeated without error or duplicate keys. The other reads the stored membership
 * statements by key and executes them, checking that the version guards the table. EnsureAsync has
 * to finish before any of the queries can be read.
 */
using Npgsql;
using Tonk.Server.Hosting.Cluster;
using Tonk.Server.Tests.Support;

namespace Tonk.Server.Tests.Cluster;

public class ClusterSchemaTests
{
    [SkippableFact]
    public async Task Nodes_starting_together_on_an_empty_database_each_find_the_membership_tables_and_queries()
    {
        using var db = TestPostgres.Create();
        // Task.Run puts the three setups on pool threads, so they compete for the same empty
        // database as three nodes would.
        await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => Task.Run(() => ClusterSchema.EnsureAsync(db.ConnectionString))));
        // and again, as every later start does
        await ClusterSchema.EnsureAsync(db.ConnectionString);

        await using var conn = new NpgsqlConnection(db.ConnectionString);
        await conn.OpenAsync();
        await using var cmd = new NpgsqlCommand("SELECT QueryKey FROM OrleansQuery ORDER BY QueryKey", conn);
        var keys = new List<string>();
        await using (var r = await cmd.ExecuteReaderAsync())
            while (await r.ReadAsync()) keys.Add(r.GetString(0));
        Assert.Contains("InsertMembershipKey", keys);
        Assert.Contains("CleanupDefunctSiloEntriesKey", keys);
        // A setup that inserted its queries again would show up as a repeated key.
        Assert.Equal(keys.Count, keys.Distinct().Count());
    }

    [SkippableFact]
    public async Task A_membership_write_with_a_stale_version_changes_nothing()
    {
        using var db = TestPostgres.Create();
        await ClusterSchema.EnsureAsync(db.ConnectionString);
        await using var conn = new NpgsqlConnection(db.ConnectionString);
        await conn.OpenAsync();
        // Fetches the statement text from the database, so the test executes what the setup stored
        // and not a copy of it. A missing key gives null, and the cast result then fails the test
        // at its first use.
        async Task<string> Query(string key)
        {
            await using var q = new NpgsqlCommand("SELECT QueryText FROM OrleansQuery WHERE QueryKey = @k", conn);
            q.Parameters.AddWithValue("k", key);
            return (string)(await q.ExecuteScalarAsync())!;
        }
        // Returns the number the stored statement reports: 1 when the row was written and 0 when
        // it was refused. Only version and generation vary, so a refusal can come only from those
        // two.
        async Task<int> Insert(int version, int generation)
        {
            await using var insert = new NpgsqlCommand(await Query("InsertMembershipKey"), conn);
            foreach (var (name, value) in new (string, object)[]
                     {
                         ("DeploymentId", "c"), ("Address", "127.0.0.1"), ("Port", 11111), ("Generation", generation), ("SiloName", "n"),
                         ("HostName", "h"), ("Status", 3), ("ProxyPort", 0), ("StartTime", DateTime.UtcNow), ("IAmAliveTime", DateTime.UtcNow),
                         ("Version", version),
                     })
                insert.Parameters.AddWithValue(name, value);
            return (int)(await insert.ExecuteScalarAsync())!;
        }
        // The version row has to exist before the first member is inserted, because the inserts
        // are checked against its version.
        await using (var version = new NpgsqlCommand(await Query("InsertMembershipVersionKey"), conn))
        {
            version.Parameters.AddWithValue("DeploymentId", "c");
            Assert.Equal(1, (int)(await version.ExecuteScalarAsync())!);
        }

        Assert.Equal(1, await Insert(version: 0, generation: 1));
        // The first insert moved the version from 0 to 1, so a new generation that still offers 0
        // is refused.
        Assert.Equal(0, await Insert(version: 0, generation: 2));
        // Here the version is current, but a row with this address, port and generation exists
        // already, so the insert is refused as well.
        Assert.Equal(0, await Insert(version: 1, generation: 1));
        // Packs both facts into one number: rows times 100 plus the version, so 1 row at version 1
        // gives 101. A second row would give 201 or more.
        await using var count = new NpgsqlCommand("SELECT (SELECT COUNT(*) FROM OrleansMembershipTable)::int * 100 + (SELECT Version FROM OrleansMembershipVersionTable)", conn);
        // one row, version 1: the refused writes moved neither
        Assert.Equal(101, (int)(await count.ExecuteScalarAsync())!);
    }
}
