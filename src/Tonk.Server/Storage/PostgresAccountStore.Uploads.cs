/*
 * Records which player uploaded which picture name, and keeps the first password hash set for a
 * provider and e-mail. Only the hourly limit needs a transaction, because it counts before it
 * inserts; the other methods are single statements on their own connection.
 */
using Tonk.Server.Accounts;

namespace Tonk.Server.Storage;

public sealed partial class PostgresAccountStore : IUploadRegistry, ISignInPasswords
{
    /// <summary>First key of the advisory locks that keep one player's hourly upload count exact across nodes.</summary>
    private const int UploadLockSpace = 0x75706C;

    public Task<bool> TryRecordUploadAsync(string name, string playerId, int perHour) =>
        WriteAsync(async (conn, tx) =>
        {
            // The lock must come before the count: a second upload by the same player waits here
            // until the first commits, then counts its row too. Players whose hashes collide
            // merely wait for each other.
            await ExecAsync(conn, tx, "SELECT pg_advisory_xact_lock(@space, hashtext(@p))", ("space", UploadLockSpace), ("p", playerId));
            var now = _clock.UtcNow.UtcDateTime;
            var recent = await ScalarLongAsync(conn, tx, "SELECT COUNT(*) FROM uploads WHERE player_id = @p AND at > @since",
                ("p", playerId), ("since", now - TimeSpan.FromHours(1)));
            // With perHour at 3, a player with 2 uploads in the last hour may add one, and a
            // player with 3 is refused.
            if (recent >= perHour) return false;
            await ExecAsync(conn, tx, "INSERT INTO uploads (name, player_id, at) VALUES (@n, @p, @at)", ("n", name), ("p", playerId), ("at", now));
            return true;
        });

    public async Task<bool> IsUploadOfAsync(string name, string playerId)
    {
        await using var conn = await _source.OpenConnectionAsync();
        await using var cmd = Command(conn, null, "SELECT 1 FROM uploads WHERE name = @n AND player_id = @p", ("n", name), ("p", playerId));
        return await cmd.ExecuteScalarAsync() is not null;
    }

    /// <summary>
    /// Deleting and returning the names in one statement hands a name out only once; the caller
    /// then holds the only list of them. An upload counts as referenced while a player's avatar is
    /// exactly the prefix plus its name, so changing the avatar or deleting the account releases
    /// it.
    /// </summary>
    public async Task<IReadOnlyList<string>> TakeUnreferencedUploadsAsync(TimeSpan olderThan)
    {
        await using var conn = await _source.OpenConnectionAsync();
        await using var cmd = Command(conn, null,
            "DELETE FROM uploads u WHERE u.at < @cutoff AND NOT EXISTS " +
            "(SELECT 1 FROM players p WHERE p.avatar = @prefix || u.name) RETURNING u.name",
            ("cutoff", _clock.UtcNow.UtcDateTime - olderThan), ("prefix", IUploadRegistry.UploadPrefix));
        var names = new List<string>();
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync()) names.Add(r.GetString(0));
        return names;
    }

    public async Task<string?> HashOfAsync(string provider, string email)
    {
        await using var conn = await _source.OpenConnectionAsync();
        await using var cmd = Command(conn, null, "SELECT hash FROM signin_passwords WHERE provider = @p AND email = @e", ("p", provider), ("e", email));
        return await cmd.ExecuteScalarAsync() as string;
    }

    /// <summary>
    /// An existing entry makes the insert a no-op with 0 rows, so the earlier hash stays and the
    /// caller gets false.
    /// </summary>
    public async Task<bool> TrySetFirstAsync(string provider, string email, string hash)
    {
        await using var conn = await _source.OpenConnectionAsync();
        return await ExecAsync(conn, null,
            "INSERT INTO signin_passwords (provider, email, hash, at) VALUES (@p, @e, @h, @at) ON CONFLICT DO NOTHING",
            ("p", provider), ("e", email), ("h", hash), ("at", _clock.UtcNow.UtcDateTime)) == 1;
    }
}
