/*
 * Stores open views, spent nonces and table unlocks in a SQLite file, with the same results as the
 * PostgreSQL store. The methods do their work synchronously on a connection opened for the call,
 * then return a completed task. Where several statements belong together they share a transaction,
 * and the count of changed rows decides whether a nonce was spent or a view closed. Times go in
 * through Text, because SQLite compares them as strings.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using static Tonk.Server.Storage.SqliteCommands;
using Tonk.Server.Lobby;

namespace Tonk.Server.Services;

/// <summary>The rewarded videos' records and the unlocks they bought, in the game's SQLite file (the account store migrates them).</summary>
public sealed class SqliteRewardStore : IRewardStore, ITableUnlockStore
{
    private readonly string _connectionString;

    public SqliteRewardStore(string databasePath)
    {
        // ReadWrite mode does not create a missing file, so the database and its tables must exist
        // before the first call. Pooling keeps opening a connection per call cheap, and a command
        // waits up to 30 seconds for a lock.
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public Task<bool> TrySpendAsync(string nonce, DateTimeOffset keepUntil, DateTimeOffset now)
    {
        using var conn = Open();
        // The transaction takes SQLite's write lock at its start, so no other writer comes between
        // the cleanup and the insert.
        using var tx = conn.BeginTransaction();
        Exec(conn, tx, "DELETE FROM spent_reward_tokens WHERE keep_until < $now", ("$now", Text(now)));
        // One changed row means the nonce was new; a known one gives 0 without an exception.
        var spent = Exec(conn, tx, "INSERT INTO spent_reward_tokens (nonce, keep_until) VALUES ($n, $u) ON CONFLICT DO NOTHING",
            ("$n", nonce), ("$u", Text(keepUntil))) == 1;
        // Leaving without the commit rolls back the insert, and the token could be redeemed again.
        tx.Commit();
        return Task.FromResult(spent);
    }

    public Task OpenViewAsync(string id, OpenView view, int most)
    {
        using var conn = Open();
        using var tx = conn.BeginTransaction();
        using (var count = Command(conn, tx, "SELECT COUNT(*) FROM reward_views"))
        {
            var open = Convert.ToInt32(count.ExecuteScalar(), CultureInfo.InvariantCulture);
            // With 25 views open and a limit of 25, 25 / 10 drops the 2 oldest, and the insert
            // below makes it 24. With 5 open the division gives 0, so Math.Max drops one.
            if (open >= most)
                Exec(conn, tx, "DELETE FROM reward_views WHERE id IN (SELECT id FROM reward_views ORDER BY started_at LIMIT $n)",
                    ("$n", Math.Max(1, open / 10)));
        }
        Exec(conn, tx, "INSERT INTO reward_views (id, network, unit, player_id, started_at) VALUES ($id, $net, $unit, $p, $at)",
            ("$id", id), ("$net", view.Network), ("$unit", view.Unit), ("$p", view.User), ("$at", Text(view.Started)));
        tx.Commit();
        return Task.CompletedTask;
    }

    public Task<OpenView?> FindViewAsync(string id)
    {
        using var conn = Open();
        using var cmd = Command(conn, null, "SELECT network, unit, player_id, started_at FROM reward_views WHERE id = $id");
        cmd.Parameters.AddWithValue("$id", id);
        using var r = cmd.ExecuteReader();
        // The stored text ends in Z, so parsing gives offset zero whatever the server's time zone.
        return Task.FromResult(r.Read()
            ? new OpenView(r.GetString(0), r.GetString(1), r.GetString(2), DateTimeOffset.Parse(r.GetString(3), CultureInfo.InvariantCulture))
            : null);
    }

    public Task<bool> CloseViewAsync(string id)
    {
        using var conn = Open();
        // A single statement is atomic in SQLite, so no transaction is passed; of two callers only
        // one sees a deleted row.
        return Task.FromResult(Exec(conn, null, "DELETE FROM reward_views WHERE id = $id", ("$id", id)) == 1);
    }

    public Task<bool> HasUnlockAsync(string playerId, string key, DateTimeOffset now) => Task.FromResult(HasUnlock(playerId, key, now));

    public Task AddUnlockAsync(string playerId, string key, DateTimeOffset until)
    {
        AddUnlock(playerId, key, until);
        return Task.CompletedTask;
    }

    private bool HasUnlock(string playerId, string key, DateTimeOffset now)
    {
        using var conn = Open();
        // This compares text with text, which is correct only while both sides were written by
        // Text. An unlock ending exactly at now is over.
        using var cmd = Command(conn, null, "SELECT 1 FROM table_unlocks WHERE player_id = $p AND key = $k AND until > $now");
        cmd.Parameters.AddWithValue("$p", playerId);
        cmd.Parameters.AddWithValue("$k", key);
        cmd.Parameters.AddWithValue("$now", Text(now));
        return cmd.ExecuteScalar() is not null;
    }

    /// <summary>
    /// The present is derived as until minus TableUnlocks.Lifetime, so until must be now plus that
    /// lifetime for the cleanup to remove only expired rows.
    /// </summary>
    private void AddUnlock(string playerId, string key, DateTimeOffset until)
    {
        using var conn = Open();
        using var tx = conn.BeginTransaction();
        // what ran out before this unlock was made is of no use to anyone
        Exec(conn, tx, "DELETE FROM table_unlocks WHERE until < $now", ("$now", Text(until - TableUnlocks.Lifetime)));
        // A second unlock of the same key overwrites the end time, even with an earlier one.
        Exec(conn, tx, "INSERT INTO table_unlocks (player_id, key, until) VALUES ($p, $k, $u) ON CONFLICT (player_id, key) DO UPDATE SET until = $u",
            ("$p", playerId), ("$k", key), ("$u", Text(until)));
        tx.Commit();
    }

    private SqliteConnection Open() => OpenConnection(_connectionString);

    /// <summary>
    /// The names in args carry their $ as in the SQL text. Returns the number of rows changed.
    /// </summary>
    private static int Exec(SqliteConnection conn, SqliteTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        using var cmd = Command(conn, tx, sql);
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        return cmd.ExecuteNonQuery();
    }

    // UTC with a fixed width, so the text compares in time order
    private static string Text(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture);
}
