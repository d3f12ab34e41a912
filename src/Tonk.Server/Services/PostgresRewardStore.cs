/*
 * Stores open views, spent nonces and table unlocks as rows in three PostgreSQL tables, with
 * nothing kept in memory between calls. The public methods open a connection from the data source
 * for the one call and release it at the end. No transaction is opened, so a statement takes
 * effect by itself, and where two callers compete, the number of rows it changed tells who won. A
 * view passes through OpenViewAsync, FindViewAsync and CloseViewAsync; the token signed after that
 * comes back later to TrySpendAsync.
 */
using Npgsql;
using Tonk.Server.Lobby;
using Tonk.Server.Storage;

namespace Tonk.Server.Services;

/// <summary>
/// The rewarded videos' records and the unlocks they bought, in the PostgreSQL database the nodes share. A token is
/// spent by one insert against its primary key, and a view closed by one delete, so two nodes never both succeed.
/// </summary>
public sealed class PostgresRewardStore(NpgsqlDataSource source) : IRewardStore, ITableUnlockStore
{
    public async Task<bool> TrySpendAsync(string nonce, DateTimeOffset keepUntil, DateTimeOffset now)
    {
        await using var conn = await source.OpenConnectionAsync();
        // RewardTokens passes issue time plus lifetime plus one minute as keepUntil, so a nonce is
        // forgotten only once its token is refused by age. With a lifetime of 10 minutes, a token
        // of 12:00 is refused after 12:10 and its row kept until 12:11.
        await ExecAsync(conn, "DELETE FROM spent_reward_tokens WHERE keep_until < @now", ("now", now.UtcDateTime));
        // A nonce already present changes zero rows instead of throwing, so a count of 1 means
        // this call spent it.
        return await ExecAsync(conn, "INSERT INTO spent_reward_tokens (nonce, keep_until) VALUES (@n, @u) ON CONFLICT DO NOTHING",
            ("n", nonce), ("u", keepUntil.UtcDateTime)) == 1;
    }

    public async Task OpenViewAsync(string id, OpenView view, int most)
    {
        await using var conn = await source.OpenConnectionAsync();
        await using (var count = PostgresCommands.Command(conn, null, "SELECT COUNT(*) FROM reward_views"))
        {
            var open = Convert.ToInt32(await count.ExecuteScalarAsync());
            // At 10,000 open views and a limit of 10,000, the 1,000 oldest go. Below ten views the
            // division gives 0, so Math.Max still drops one.
            if (open >= most)
                await ExecAsync(conn, "DELETE FROM reward_views WHERE id IN (SELECT id FROM reward_views ORDER BY started_at LIMIT @n)",
                    ("n", Math.Max(1, open / 10)));
        }
        await ExecAsync(conn, "INSERT INTO reward_views (id, network, unit, player_id, started_at) VALUES (@id, @net, @unit, @p, @at)",
            ("id", id), ("net", view.Network), ("unit", view.Unit), ("p", view.User), ("at", view.Started.UtcDateTime));
    }

    public async Task<OpenView?> FindViewAsync(string id)
    {
        await using var conn = await source.OpenConnectionAsync();
        await using var cmd = PostgresCommands.Command(conn, null,
            "SELECT network, unit, player_id, started_at FROM reward_views WHERE id = @id", ("id", id));
        await using var r = await cmd.ExecuteReaderAsync();
        // The kind is set to UTC so that DateTimeOffset gets offset zero; an unspecified kind
        // would be taken as local time and falsify the view's age.
        return await r.ReadAsync()
            ? new OpenView(r.GetString(0), r.GetString(1), r.GetString(2), new DateTimeOffset(DateTime.SpecifyKind(r.GetDateTime(3), DateTimeKind.Utc)))
            : null;
    }

    public async Task<bool> CloseViewAsync(string id)
    {
        await using var conn = await source.OpenConnectionAsync();
        // RewardedViews signs a token only on true, so two calls finishing the same view yield one
        // token.
        return await ExecAsync(conn, "DELETE FROM reward_views WHERE id = @id", ("id", id)) == 1;
    }

    public async Task<bool> HasUnlockAsync(string playerId, string key, DateTimeOffset now)
    {
        await using var conn = await source.OpenConnectionAsync();
        // The comparison is strict: an unlock that ends exactly at now no longer counts.
        await using var cmd = PostgresCommands.Command(conn, null,
            "SELECT 1 FROM table_unlocks WHERE player_id = @p AND key = @k AND until > @now", ("p", playerId), ("k", key), ("now", now.UtcDateTime));
        return await cmd.ExecuteScalarAsync() is not null;
    }

    /// <summary>
    /// There is no clock here: until minus TableUnlocks.Lifetime stands for the present, which
    /// assumes the caller computed until as now plus that lifetime. A repeated unlock replaces the
    /// stored end; the times are not added up.
    /// </summary>
    public async Task AddUnlockAsync(string playerId, string key, DateTimeOffset until)
    {
        await using var conn = await source.OpenConnectionAsync();
        // what ran out before this unlock was made is of no use to anyone
        await ExecAsync(conn, "DELETE FROM table_unlocks WHERE until < @now", ("now", (until - TableUnlocks.Lifetime).UtcDateTime));
        await ExecAsync(conn,
            "INSERT INTO table_unlocks (player_id, key, until) VALUES (@p, @k, @u) ON CONFLICT (player_id, key) DO UPDATE SET until = @u",
            ("p", playerId), ("k", key), ("u", until.UtcDateTime));
    }

    /// <summary>
    /// Returns the number of rows changed, which the spending and closing methods compare with 1.
    /// </summary>
    private static async Task<int> ExecAsync(NpgsqlConnection conn, string sql, params (string Name, object Value)[] args)
    {
        await using var cmd = PostgresCommands.Command(conn, null, sql, args);
        return await cmd.ExecuteNonQueryAsync();
    }
}
