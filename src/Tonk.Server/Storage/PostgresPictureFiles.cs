using Npgsql;
using Tonk.Server.Accounts;

namespace Tonk.Server.Storage;

/// <summary>Pictures in the PostgreSQL database the nodes share (at most a few hundred kilobytes each).</summary>
public sealed class PostgresPictureFiles(NpgsqlDataSource source) : IPictureFiles
{
    public async Task SaveAsync(string name, byte[] bytes)
    {
        await using var conn = await source.OpenConnectionAsync();
        await using var cmd = PostgresCommands.Command(conn, null,
            "INSERT INTO picture_files (name, bytes) VALUES (@n, @b) ON CONFLICT (name) DO UPDATE SET bytes = @b", ("n", name), ("b", bytes));
        await cmd.ExecuteNonQueryAsync();
    }

    public async Task<byte[]?> ReadAsync(string name)
    {
        await using var conn = await source.OpenConnectionAsync();
        await using var cmd = PostgresCommands.Command(conn, null, "SELECT bytes FROM picture_files WHERE name = @n", ("n", name));
        return await cmd.ExecuteScalarAsync() as byte[];
    }

    public async Task DeleteAsync(string name)
    {
        await using var conn = await source.OpenConnectionAsync();
        await using var cmd = PostgresCommands.Command(conn, null, "DELETE FROM picture_files WHERE name = @n", ("n", name));
        await cmd.ExecuteNonQueryAsync();
    }
}

/// <summary>Uploaded pictures' bytes; an SQLite server keeps them as files in its data folder instead.</summary>
public sealed class PicturesSchema : ISchemaArea
{
    public string Name => "pictures";

    public IReadOnlyList<string> Steps { get; } = [];

    public IReadOnlyList<string> PostgresSteps { get; } =
    [
        // 1: one row per stored picture, named as the upload answered.
        "CREATE TABLE picture_files (name TEXT PRIMARY KEY, bytes BYTEA NOT NULL);",
    ];
}
