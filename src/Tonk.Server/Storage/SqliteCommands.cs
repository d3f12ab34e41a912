using Microsoft.Data.Sqlite;

namespace Tonk.Server.Storage;

/// <summary>What every SQLite store does the same way: open a connection and build a command.</summary>
internal static class SqliteCommands
{
    /// <summary>Waits for another connection's write instead of failing at once.</summary>
    public const string WaitForWriter = "PRAGMA busy_timeout = 30000";

    /// <param name="keepStatements">for a connection kept open (a writer's): its commands stay prepared between uses</param>
    public static SqliteConnection OpenConnection(string connectionString, string pragmas = WaitForWriter, bool keepStatements = false)
    {
        var conn = keepStatements ? new SqliteKeptConnection(connectionString) : new SqliteConnection(connectionString);
        conn.Open();
        using var setup = conn.CreateCommand();
        setup.CommandText = pragmas;
        setup.ExecuteNonQuery();
        return conn;
    }

    /// <summary>A command for the SQL; on a kept connection the one prepared before. Dispose it when done.</summary>
    public static SqliteCommand Command(SqliteConnection conn, SqliteTransaction? tx, string sql)
    {
        if (conn is SqliteKeptConnection kept) return kept.Command(sql, tx);
        var cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        return cmd;
    }
}
