using Microsoft.Data.Sqlite;
using Tonk.Server.Storage;
using Tonk.Server.Tests.Support;

namespace Tonk.Server.Tests.Storage;

/// <summary>Read connections kept open with their statements prepared: reused, never carrying one read's values into the next.</summary>
public sealed class SqliteKeptConnectionsTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly string _connectionString;

    public SqliteKeptConnectionsTests()
    {
        _connectionString = $"Data Source={Path.Combine(_dir.Path, "kept.db")};Pooling=False";
        using var conn = new SqliteConnection(_connectionString);
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "CREATE TABLE t (k TEXT PRIMARY KEY, v INTEGER); INSERT INTO t VALUES ('a', 1), ('b', 2)";
        cmd.ExecuteNonQuery();
    }

    public void Dispose() => _dir.Dispose();

    private const string ByKey = "SELECT v FROM t WHERE k = $k";

    [Fact]
    public void A_statement_is_prepared_once_per_connection_and_each_use_binds_its_own_values()
    {
        using var kept = new SqliteKeptConnections(_connectionString, keep: 1);
        SqliteCommand first;
        using (var conn = kept.Rent())
        using (first = SqliteCommands.Command(conn, null, ByKey))
        {
            first.Parameters.AddWithValue("$k", "a");
            Assert.Equal(1L, first.ExecuteScalar());
            // the same SQL again while the first is in use (a nested read) gets a command of its own
            using var nested = SqliteCommands.Command(conn, null, ByKey);
            Assert.NotSame(first, nested);
            nested.Parameters.AddWithValue("$k", "b");
            Assert.Equal(2L, nested.ExecuteScalar());
        }

        using (var conn = kept.Rent())
        {
            using (var again = SqliteCommands.Command(conn, null, ByKey))
            {
                Assert.Same(first, again); // the connection came back with its prepared command
                Assert.Empty(again.Parameters);
                // the last use's value is not bound behind the caller's back
                Assert.Throws<InvalidOperationException>(() => again.ExecuteScalar());
            }
            using var next = SqliteCommands.Command(conn, null, ByKey);
            next.Parameters.AddWithValue("$k", "b");
            Assert.Equal(2L, next.ExecuteScalar());
        }
    }

    [Fact]
    public void Connections_beyond_the_kept_number_and_after_dispose_are_closed()
    {
        var kept = new SqliteKeptConnections(_connectionString, keep: 1);
        var a = kept.Rent();
        var b = kept.Rent();
        a.Dispose();
        b.Dispose(); // one too many: closed
        Assert.Equal(System.Data.ConnectionState.Open, a.State);
        Assert.Equal(System.Data.ConnectionState.Closed, b.State);
        Assert.Same(a, kept.Rent());

        kept.Dispose();
        a.Dispose(); // given back after the pool was disposed
        Assert.Equal(System.Data.ConnectionState.Closed, a.State);
    }
}
