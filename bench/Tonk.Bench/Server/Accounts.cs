/*
 * Builds the database the login runs start from, and deletes such folders afterwards. PrepareAsync
 * lets a real server create the schema, stops it, then writes players and their ledger rows
 * straight into the file in one transaction. The caller owns the returned folder and hands it to
 * Remove once no server uses it.
 */
using Microsoft.Data.Sqlite;

namespace Tonk.Bench.Server;

/// <summary>Fills a fresh data folder with many guest accounts (few distinct balances, so the top list has many ties).</summary>
internal static class Accounts
{
    public static async Task<string> PrepareAsync(int count)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tonk-accounts-" + Guid.NewGuid().ToString("N"));
        // a first start makes the schema; the accounts then go in directly, which is far quicker than logging in each
        await using (var first = await ServerProcess.StartAsync(dir, "http://127.0.0.1:0")) await first.StopAsync(TimeSpan.FromSeconds(30));
        // Without pooling, disposing the connection closes the file, so a server started next does
        // not share it with an idle connection.
        using var conn = new SqliteConnection($"Data Source={Path.Combine(dir, "tonk.db")};Pooling=False");
        conn.Open();
        using var tx = conn.BeginTransaction();
        using var player = conn.CreateCommand();
        player.Transaction = tx;
        player.CommandText = "INSERT INTO players (id, public_id, login_type, login_key, name, chips, created_at) " +
                             "VALUES ($id, $pub, 'guest', $key, $name, $chips, '2026-01-01T00:00:00.0000000+00:00')";
        using var ledger = conn.CreateCommand();
        ledger.Transaction = tx;
        ledger.CommandText = "INSERT INTO ledger (at, transfer, account, amount, reason) VALUES ('2026-01-01', $t, $id, $chips, 'signup'), ('2026-01-01', $t, 'house', -$chips, 'signup')";
        // The fixed seed gives the same balances on each run: 50 possible values, from 10,000 to
        // 14,900 in steps of 100.
        var random = new Random(7);
        for (var i = 0; i < count; i++)
        {
            var id = "bench" + i.ToString("D19");
            var chips = 10_000L + 100 * random.Next(50);
            player.Parameters.Clear();
            player.Parameters.AddWithValue("$id", id);
            player.Parameters.AddWithValue("$pub", 500_000 + i);
            // The load client logs in with this same "bench-device-" prefix and number, which is
            // how it reaches stored accounts.
            player.Parameters.AddWithValue("$key", "bench-device-" + i);
            player.Parameters.AddWithValue("$name", "Guest " + i);
            player.Parameters.AddWithValue("$chips", chips);
            player.ExecuteNonQuery();
            // Two rows per transfer, +chips for the player and -chips for the house, so each
            // transfer sums to zero.
            ledger.Parameters.Clear();
            ledger.Parameters.AddWithValue("$t", "t" + i);
            ledger.Parameters.AddWithValue("$id", id);
            ledger.Parameters.AddWithValue("$chips", chips);
            ledger.ExecuteNonQuery();
        }
        tx.Commit();
        return dir;
    }

    public static void Remove(string dir)
    {
        // Pooled connections opened elsewhere in this process may still hold the file, which can
        // block the delete.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
