using Npgsql;

namespace Tonk.Cluster.Tests.Support;

/// <summary>
/// A schema of its own on the PostgreSQL server TONK_TEST_POSTGRES names, so every run starts from an empty cluster;
/// dropped at the end. Without the variable the cluster tests are skipped.
/// </summary>
public sealed class ClusterDatabase : IDisposable
{
    public const string Variable = "TONK_TEST_POSTGRES";
    public const string SkipReason = $"{Variable} is not set: it holds the connection string of a PostgreSQL server to test against (.ci/postgres makes one).";

    private readonly string _server;
    private readonly string _schema = "cluster_" + Guid.NewGuid().ToString("N");

    private ClusterDatabase(string server)
    {
        _server = server;
        Exec($"CREATE SCHEMA {_schema}");
        // a few connections a node: the server's limit is shared by every node and every other test run
        ConnectionString = new NpgsqlConnectionStringBuilder(server) { SearchPath = _schema, MaxPoolSize = 12 }.ConnectionString;
    }

    public static string? Server => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;

    public static ClusterDatabase Create()
    {
        Skip.If(Server is null, SkipReason);
        return new ClusterDatabase(Server!);
    }

    public string ConnectionString { get; }

    public async Task<T> ScalarAsync<T>(string sql)
    {
        await using var conn = new NpgsqlConnection(ConnectionString);
        await conn.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, conn);
        return (T)(await cmd.ExecuteScalarAsync())!;
    }

    public async Task<List<object[]>> RowsAsync(string sql)
    {
        await using var conn = new NpgsqlConnection(ConnectionString);
        await conn.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, conn);
        await using var r = await cmd.ExecuteReaderAsync();
        var rows = new List<object[]>();
        while (await r.ReadAsync())
        {
            var row = new object[r.FieldCount];
            r.GetValues(row);
            rows.Add(row);
        }
        return rows;
    }

    public void Dispose()
    {
        NpgsqlConnection.ClearAllPools();
        try { Exec($"DROP SCHEMA IF EXISTS {_schema} CASCADE"); }
        catch (NpgsqlException) { /* a node still holding a lock; the schema's name is unique anyway */ }
    }

    private void Exec(string sql)
    {
        using var conn = new NpgsqlConnection(_server);
        conn.Open();
        using var cmd = new NpgsqlCommand(sql, conn);
        cmd.ExecuteNonQuery();
    }
}
