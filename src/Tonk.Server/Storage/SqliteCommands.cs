using Microsoft.Data.Sqlite;

namespace Tonk.Server.Storage;

/// <summary>What every SQLite store does the same way: open a connection and build a command.</summary>
internal static class SqliteCommands
{
    /// <summary>Waits for another connection's write instead of failing at once.</summary>
    public const string WaitForWriter = "PRAGMA busy_timeout = 30000";

    public static SqliteConnection OpenConnection(string connectionString, string pragmas = WaitForWriter)
    {
        var conn = new SqliteConnection(connectionString);
        conn.Open();
        using var setup = conn.CreateCommand();
        setup.CommandText = pragmas;
        setup.ExecuteNonQuery();
        return conn;
    }

    public static SqliteCommand Command(SqliteConnection conn, SqliteTransaction? tx, string sql)
    {
        var cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        return cmd;
    }
}
