using Npgsql;

namespace Tonk.Server.Tests.Support;

/// <summary>
/// A schema of its own on the PostgreSQL server that TONK_TEST_POSTGRES names (a connection string), dropped at
/// the end of the test. Without the variable the PostgreSQL tests are skipped.
/// </summary>
public sealed class TestPostgres : IDisposable
{
    public const string Variable = "TONK_TEST_POSTGRES";
    public const string SkipReason = $"{Variable} is not set: it holds the connection string of a PostgreSQL server to test against (.ci/postgres makes one).";

    private readonly string _server;
    private readonly string _schema = "test_" + Guid.NewGuid().ToString("N");

    private TestPostgres(string server)
    {
        _server = server;
        using var conn = new NpgsqlConnection(server);
        conn.Open();
        using var cmd = new NpgsqlCommand($"CREATE SCHEMA {_schema}", conn);
        cmd.ExecuteNonQuery();
        ConnectionString = new NpgsqlConnectionStringBuilder(server) { SearchPath = _schema, MaxPoolSize = 20 }.ConnectionString;
    }

    public static string? Server => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;

    /// <summary>A fresh schema; skips the calling test when no server is configured.</summary>
    public static TestPostgres Create()
    {
        Skip.If(Server is null, SkipReason);
        return new TestPostgres(Server!);
    }

    /// <summary>The server's connection string with this schema as the search path; a few connections a node, as a server allows 100 in all.</summary>
    public string ConnectionString { get; }

    public void Dispose()
    {
        NpgsqlConnection.ClearAllPools();
        using var conn = new NpgsqlConnection(_server);
        conn.Open();
        using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {_schema} CASCADE", conn);
        cmd.ExecuteNonQuery();
    }
}

/// <summary>
/// The PostgreSQL tests run one class at a time: the server is shared by every test run on the machine and
/// allows 100 connections in all.
/// </summary>
[CollectionDefinition(Name)]
public sealed class PostgresCollection
{
    public const string Name = "PostgreSQL";
}
