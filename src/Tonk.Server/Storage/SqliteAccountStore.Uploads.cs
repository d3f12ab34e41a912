/*
 * Records who uploaded which file name and when, to limit uploads per player and to find files no
 * avatar uses. TryRecordUploadAsync adds a row, IsUploadOfAsync checks ownership, and
 * TakeUnreferencedUploadsAsync removes old rows and hands back their names. Times are written and
 * compared as text from Stamp, so the three must keep using it.
 */
using System.Globalization;
using Tonk.Server.Accounts;
using static Tonk.Server.Storage.SqliteCommands;

namespace Tonk.Server.Storage;

public sealed partial class SqliteAccountStore : IUploadRegistry
{
    public Task<bool> TryRecordUploadAsync(string name, string playerId, int perHour) =>
        WriteAsync((conn, tx) =>
        {
            // Count and insert run in one write, so parallel uploads cannot both take the last
            // place. The hour slides: with perHour 3, a fourth upload is refused until the oldest
            // of the three is an hour old.
            var now = _clock.UtcNow;
            using (var count = Command(conn, tx, "SELECT COUNT(*) FROM uploads WHERE player_id = $p AND at > $since"))
            {
                count.Parameters.AddWithValue("$p", playerId);
                count.Parameters.AddWithValue("$since", Stamp(now - TimeSpan.FromHours(1)));
                if (Convert.ToInt64(count.ExecuteScalar(), CultureInfo.InvariantCulture) >= perHour) return false;
            }
            using var insert = Command(conn, tx, "INSERT INTO uploads (name, player_id, at) VALUES ($n, $p, $at)");
            insert.Parameters.AddWithValue("$n", name);
            insert.Parameters.AddWithValue("$p", playerId);
            insert.Parameters.AddWithValue("$at", Stamp(now));
            insert.ExecuteNonQuery();
            return true;
        });

    public async Task<bool> IsUploadOfAsync(string name, string playerId)
    {
        await using var conn = Open();
        using var cmd = Command(conn, null, "SELECT 1 FROM uploads WHERE name = $n AND player_id = $p");
        cmd.Parameters.AddWithValue("$n", name);
        cmd.Parameters.AddWithValue("$p", playerId);
        return cmd.ExecuteScalar() is not null;
    }

    public Task<IReadOnlyList<string>> TakeUnreferencedUploadsAsync(TimeSpan olderThan) =>
        WriteAsync<IReadOnlyList<string>>((conn, tx) =>
        {
            var names = new List<string>();
            // An upload counts as used when some player's avatar equals the prefix plus its name
            // exactly. The age limit spares fresh uploads not yet set as an avatar.
            using (var cmd = Command(conn, tx,
                       "SELECT u.name FROM uploads u WHERE u.at < $cutoff AND NOT EXISTS " +
                       "(SELECT 1 FROM players p WHERE p.avatar = $prefix || u.name)"))
            {
                cmd.Parameters.AddWithValue("$cutoff", Stamp(_clock.UtcNow - olderThan));
                cmd.Parameters.AddWithValue("$prefix", IUploadRegistry.UploadPrefix);
                using var r = cmd.ExecuteReader();
                while (r.Read()) names.Add(r.GetString(0));
            }
            foreach (var name in names)
            {
                using var delete = Command(conn, tx, "DELETE FROM uploads WHERE name = $n");
                delete.Parameters.AddWithValue("$n", name);
                delete.ExecuteNonQuery();
            }
            return names;
        });

    /// <summary>
    /// Converting to UTC first gives a fixed-width text, so comparing strings orders them by time.
    /// </summary>
    private static string Stamp(DateTimeOffset at) => at.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);
}
