/*
 * Keeps one password hash per provider and e-mail pair: lookups run on a read connection beside
 * the writer, and the first hash stored for a pair stays.
 */
using Tonk.Server.Accounts;
using static Tonk.Server.Storage.SqliteCommands;

namespace Tonk.Server.Storage;

public sealed partial class SqliteAccountStore : ISignInPasswords
{
    public async Task<string?> HashOfAsync(string provider, string email)
    {
        await using var conn = Open();
        using var cmd = Command(conn, null, "SELECT hash FROM signin_passwords WHERE provider = $p AND email = $e");
        cmd.Parameters.AddWithValue("$p", provider);
        cmd.Parameters.AddWithValue("$e", email);
        // Null when the pair has no row.
        return cmd.ExecuteScalar() as string;
    }

    public Task<bool> TrySetFirstAsync(string provider, string email, string hash) =>
        WriteAsync((conn, tx) =>
        {
            using var cmd = Command(conn, tx,
                "INSERT INTO signin_passwords (provider, email, hash, at) VALUES ($p, $e, $h, $at) ON CONFLICT DO NOTHING");
            cmd.Parameters.AddWithValue("$p", provider);
            cmd.Parameters.AddWithValue("$e", email);
            cmd.Parameters.AddWithValue("$h", hash);
            cmd.Parameters.AddWithValue("$at", Stamp(_clock.UtcNow));
            // ON CONFLICT DO NOTHING leaves a hash already there untouched and counts 0 rows, so
            // of two racing first sign-ins one gets true and the other false.
            return cmd.ExecuteNonQuery() == 1;
        });
}
