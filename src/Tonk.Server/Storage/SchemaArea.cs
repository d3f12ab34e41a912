using Microsoft.Data.Sqlite;
using Npgsql;

namespace Tonk.Server.Storage;

/// <summary>
/// The tables of one area of the game (social, economy ...), as numbered steps of their own. Areas
/// are found in the server assembly and brought up to date after the core schema, each tracked by
/// name, so areas grow their schema without renumbering each other's steps.
/// </summary>
public interface ISchemaArea
{
    /// <summary>A stable name; it keys the area's version in the database.</summary>
    string Name { get; }
    /// <summary>The area's SQLite steps, oldest first; a step once shipped never changes.</summary>
    IReadOnlyList<string> Steps { get; }
    /// <summary>The same tables for PostgreSQL, numbered on their own (the two lists need not match step for step).</summary>
    IReadOnlyList<string> PostgresSteps { get; }
}

internal static class SchemaAreas
{
    public static IReadOnlyList<ISchemaArea> All { get; } = typeof(SchemaAreas).Assembly.GetTypes()
        .Where(t => typeof(ISchemaArea).IsAssignableFrom(t) && t is { IsClass: true, IsAbstract: false })
        .Select(t => (ISchemaArea)Activator.CreateInstance(t)!)
        .OrderBy(a => a.Name, StringComparer.Ordinal)
        .ToArray();

    /// <summary>Applies every area's missing steps, each step in its own transaction.</summary>
    public static void Migrate(SqliteConnection conn, IEnumerable<ISchemaArea>? areas = null)
    {
        using (var create = conn.CreateCommand())
        {
            create.CommandText = "CREATE TABLE IF NOT EXISTS schema_area (name TEXT PRIMARY KEY, version INTEGER NOT NULL)";
            create.ExecuteNonQuery();
        }
        foreach (var area in areas ?? All)
        {
            var current = VersionOf(conn, area.Name);
            if (current > area.Steps.Count)
                throw new InvalidOperationException($"The database is from a newer server (area {area.Name} at {current}, this server knows {area.Steps.Count}).");
            for (var v = current + 1; v <= area.Steps.Count; v++)
            {
                using var tx = conn.BeginTransaction();
                using (var step = conn.CreateCommand())
                {
                    step.Transaction = tx;
                    step.CommandText = area.Steps[v - 1];
                    step.ExecuteNonQuery();
                }
                using (var mark = conn.CreateCommand())
                {
                    mark.Transaction = tx;
                    mark.CommandText = "INSERT INTO schema_area (name, version) VALUES ($n, $v) ON CONFLICT (name) DO UPDATE SET version = $v";
                    mark.Parameters.AddWithValue("$n", area.Name);
                    mark.Parameters.AddWithValue("$v", v);
                    mark.ExecuteNonQuery();
                }
                tx.Commit();
            }
        }
    }

    /// <summary>
    /// The same on PostgreSQL, inside the caller's transaction (the one holding the migration lock), so nodes
    /// starting together apply each step once.
    /// </summary>
    public static void Migrate(NpgsqlConnection conn, NpgsqlTransaction tx, IEnumerable<ISchemaArea>? areas = null)
    {
        using (var create = new NpgsqlCommand("CREATE TABLE IF NOT EXISTS schema_area (name TEXT PRIMARY KEY, version INTEGER NOT NULL)", conn, tx))
            create.ExecuteNonQuery();
        foreach (var area in areas ?? All)
        {
            var current = VersionOf(conn, tx, area.Name);
            if (current > area.PostgresSteps.Count)
                throw new InvalidOperationException($"The database is from a newer server (area {area.Name} at {current}, this server knows {area.PostgresSteps.Count}).");
            for (var v = current + 1; v <= area.PostgresSteps.Count; v++)
            {
                using (var step = new NpgsqlCommand(area.PostgresSteps[v - 1], conn, tx)) step.ExecuteNonQuery();
                using var mark = new NpgsqlCommand(
                    "INSERT INTO schema_area (name, version) VALUES (@n, @v) ON CONFLICT (name) DO UPDATE SET version = @v", conn, tx);
                mark.Parameters.AddWithValue("n", area.Name);
                mark.Parameters.AddWithValue("v", v);
                mark.ExecuteNonQuery();
            }
        }
    }

    public static int VersionOf(NpgsqlConnection conn, NpgsqlTransaction? tx, string name)
    {
        using var cmd = new NpgsqlCommand("SELECT COALESCE(MAX(version), 0) FROM schema_area WHERE name = @n", conn, tx);
        cmd.Parameters.AddWithValue("n", name);
        return Convert.ToInt32(cmd.ExecuteScalar());
    }

    public static int VersionOf(SqliteConnection conn, string name)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT COALESCE(MAX(version), 0) FROM schema_area WHERE name = $n";
        cmd.Parameters.AddWithValue("$n", name);
        return Convert.ToInt32(cmd.ExecuteScalar());
    }
}
