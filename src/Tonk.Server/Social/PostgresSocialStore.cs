/*
 * Keeps buddies, requests, blocks, invitations, quest progress, weekly winnings and kept pushes as
 * rows in PostgreSQL, with no state held in the object between calls. Single-statement methods
 * open their own connection, and the statement commits by itself. Answering or accepting a request
 * changes two tables, so those go through WriteAsync, which commits both changes or neither.
 * AdvanceAsync differs: it runs on the caller's ledger scope, so quest completion and its payment
 * share one commit. Affected-row counts and returned rows tell a caller whether its own call made
 * the change.
 */
using System.Security.Cryptography;
using Npgsql;
using Tonk.Server.Hosting;
using Tonk.Server.Storage;

namespace Tonk.Server.Social;

/// <summary>
/// The social tables in the PostgreSQL database the nodes share. Each change is one statement or one
/// transaction whose conditions hold in the statement itself, so two nodes answering the same request, or
/// completing the same quest, at once close it once.
/// </summary>
public sealed class PostgresSocialStore(NpgsqlDataSource source, IServerClock clock) : ISocialStore
{
    /// <summary>
    /// These columns are read by position as 0 to 3, so their order must match the readers in
    /// RowsAsync and WeeklyTopAsync. A query using them must alias players as p, and its own
    /// columns start at position 4.
    /// </summary>
    private const string PlayerJoin = "p.id, p.name, p.chips, p.avatar";

    // ----- lists -----

    public Task<IReadOnlyList<SocialRow>> BuddiesAsync(string me, int limit) => RowsAsync(
        $"SELECT {PlayerJoin}, '' FROM buddies b JOIN players p ON p.id = b.buddy_id " +
        "WHERE b.player_id = @me AND NOT EXISTS (SELECT 1 FROM blocks k WHERE k.player_id = @me AND k.blocked_id = b.buddy_id) " +
        "ORDER BY lower(p.name), p.id LIMIT @n", me, limit);

    /// <summary>
    /// The empty text fills position 4, which RowsAsync reads as the token; only request rows carry
    /// a real one.
    /// </summary>
    public Task<IReadOnlyList<SocialRow>> BlockedAsync(string me, int limit) => RowsAsync(
        $"SELECT {PlayerJoin}, '' FROM blocks k JOIN players p ON p.id = k.blocked_id WHERE k.player_id = @me " +
        "ORDER BY k.at DESC LIMIT @n", me, limit);

    /// <summary>
    /// A request from a blocked player is hidden here but stays open in the table, so it shows
    /// again after an unblock. The id settles the order of requests sent at the same instant.
    /// </summary>
    public Task<IReadOnlyList<SocialRow>> RequestsAsync(string me, int limit) => RowsAsync(
        $"SELECT {PlayerJoin}, r.token FROM buddy_requests r JOIN players p ON p.id = r.from_id " +
        "WHERE r.to_id = @me AND r.answered_at IS NULL " +
        "AND NOT EXISTS (SELECT 1 FROM blocks k WHERE k.player_id = @me AND k.blocked_id = r.from_id) " +
        "ORDER BY r.sent_at DESC, r.id DESC LIMIT @n", me, limit);

    /// <summary>
    /// Fetches all five facts in one round trip, so they come from the same snapshot of the data.
    /// </summary>
    public async Task<Relation> RelationOfAsync(string me, string other)
    {
        await using var conn = await source.OpenConnectionAsync();
        await using var cmd = PostgresCommands.Command(conn, null,
            "SELECT EXISTS (SELECT 1 FROM buddies WHERE player_id = @me AND buddy_id = @o), " +
            "EXISTS (SELECT 1 FROM blocks WHERE player_id = @me AND blocked_id = @o), " +
            "EXISTS (SELECT 1 FROM blocks WHERE player_id = @o AND blocked_id = @me), " +
            "EXISTS (SELECT 1 FROM buddy_requests WHERE from_id = @me AND to_id = @o AND answered_at IS NULL), " +
            "EXISTS (SELECT 1 FROM buddy_requests WHERE from_id = @o AND to_id = @me AND answered_at IS NULL)",
            ("me", me), ("o", other));
        await using var r = await cmd.ExecuteReaderAsync();
        // A SELECT made only of EXISTS expressions yields exactly one row even for unknown ids, so
        // the result of the read needs no check.
        await r.ReadAsync();
        // The positions follow the order of the EXISTS clauses, which must stay the same as the
        // order of Relation's parameters; they are all booleans, so a swap would compile
        // unnoticed.
        return new Relation(r.GetBoolean(0), r.GetBoolean(1), r.GetBoolean(2), r.GetBoolean(3), r.GetBoolean(4));
    }

    public async Task<HashSet<string>> BlockedIdsAsync(string me)
    {
        await using var conn = await source.OpenConnectionAsync();
        await using var cmd = PostgresCommands.Command(conn, null, "SELECT blocked_id FROM blocks WHERE player_id = @me", ("me", me));
        var set = new HashSet<string>(StringComparer.Ordinal);
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync()) set.Add(r.GetString(0));
        return set;
    }

    public async Task<bool> AreBuddiesAsync(string playerId, string otherId) => (await RelationOfAsync(playerId, otherId)).Buddies;

    public async Task<bool> HasBlockedAsync(string playerId, string otherId) => (await RelationOfAsync(playerId, otherId)).IBlocked;

    // ----- changes -----

    public async Task<string> OpenRequestAsync(string from, string to)
    {
        // 16 random bytes become 32 lowercase hex characters. AnswerAsync compares the token as
        // exact text, so its case matters.
        var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        await ExecAsync("INSERT INTO buddy_requests (from_id, to_id, token, sent_at) VALUES (@f, @t, @k, @at)",
            ("f", from), ("t", to), ("k", token), ("at", Now));
        return token;
    }

    public Task<AnswerResult> AnswerAsync(string me, string from, string token, bool accepted) => WriteAsync(async (conn, tx) =>
    {
        // The WHERE clause checks token, receiver, sender and open state while closing the
        // request. Of two answers arriving together, the second waits for the row lock, finds
        // answered_at set and changes 0 rows, which comes back as Unknown.
        var closed = await ExecAsync(conn, tx,
            "UPDATE buddy_requests SET answered_at = @at, accepted = @a " +
            "WHERE token = @k AND to_id = @me AND from_id = @f AND answered_at IS NULL",
            ("at", Now), ("a", accepted), ("k", token), ("me", me), ("f", from));
        if (closed != 1) return AnswerResult.Unknown;
        if (!accepted) return AnswerResult.Declined;
        await BefriendAsync(conn, tx, from, me);
        return AnswerResult.Accepted;
    });

    /// <summary>
    /// Needs no token, because it matches every open request from the other player to this one. The
    /// number of closed rows is not looked at: the two become buddies even if none was open, so the
    /// caller must already know of the reverse request.
    /// </summary>
    public Task AcceptReverseAsync(string me, string other) => WriteAsync(async (conn, tx) =>
    {
        await ExecAsync(conn, tx,
            "UPDATE buddy_requests SET answered_at = @at, accepted = TRUE WHERE from_id = @o AND to_id = @me AND answered_at IS NULL",
            ("at", Now), ("o", other), ("me", me));
        await BefriendAsync(conn, tx, other, me);
        // The value only satisfies WriteAsync's result type; callers see a plain Task.
        return true;
    });

    /// <summary>
    /// A friendship is two mirrored rows, so either side can end it and a normal removal deletes 2.
    /// Hence the test is for more than 0 rather than for exactly 1.
    /// </summary>
    public async Task<bool> RemoveBuddyAsync(string me, string other) =>
        await ExecAsync("DELETE FROM buddies WHERE (player_id = @me AND buddy_id = @o) OR (player_id = @o AND buddy_id = @me)",
            ("me", me), ("o", other)) > 0;

    /// <summary>
    /// Returns false when the block already existed, since the conflict inserts 0 rows. Buddy rows
    /// are left in place and BuddiesAsync filters them out, so lifting the block brings the buddy
    /// back to the list.
    /// </summary>
    public async Task<bool> BlockAsync(string me, string other) =>
        await ExecAsync("INSERT INTO blocks (player_id, blocked_id, at) VALUES (@me, @o, @at) ON CONFLICT DO NOTHING",
            ("me", me), ("o", other), ("at", Now)) == 1;

    public async Task<bool> UnblockAsync(string me, string other) =>
        await ExecAsync("DELETE FROM blocks WHERE player_id = @me AND blocked_id = @o", ("me", me), ("o", other)) == 1;

    // ----- invitations -----

    public Task InviteAsync(string invitee, string tableId, DateTimeOffset until) =>
        ExecAsync("INSERT INTO invitations (invitee_id, table_id, until) VALUES (@p, @t, @u) " +
                  "ON CONFLICT (invitee_id, table_id) DO UPDATE SET until = @u",
            ("p", invitee), ("t", tableId), ("u", until.UtcDateTime));

    /// <summary>
    /// An invitation is still good at the exact instant of its until. PruneInvitationsAsync deletes
    /// only strictly earlier ones, so the two must keep matching comparisons.
    /// </summary>
    public async Task<bool> IsInvitedAsync(string invitee, string tableId, DateTimeOffset now)
    {
        await using var conn = await source.OpenConnectionAsync();
        await using var cmd = PostgresCommands.Command(conn, null,
            "SELECT 1 FROM invitations WHERE invitee_id = @p AND table_id = @t AND until >= @now",
            ("p", invitee), ("t", tableId), ("now", now.UtcDateTime));
        return await cmd.ExecuteScalarAsync() is not null;
    }

    public Task ForgetInvitationAsync(string invitee, string tableId) =>
        ExecAsync("DELETE FROM invitations WHERE invitee_id = @p AND table_id = @t", ("p", invitee), ("t", tableId));

    public Task PruneInvitationsAsync(DateTimeOffset now) =>
        ExecAsync("DELETE FROM invitations WHERE until < @now", ("now", now.UtcDateTime));

    // ----- quests -----

    public async Task<IReadOnlyDictionary<string, (int Progress, bool Done)>> QuestsAsync(string me)
    {
        // A quest the player has never advanced has no row and so no key in the map; the caller
        // must read that as progress 0, not done.
        await using var conn = await source.OpenConnectionAsync();
        await using var cmd = PostgresCommands.Command(conn, null,
            "SELECT code, progress, completed_at IS NOT NULL FROM quests WHERE player_id = @me", ("me", me));
        var map = new Dictionary<string, (int, bool)>(StringComparer.Ordinal);
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync()) map[r.GetString(0)] = (r.GetInt32(1), r.GetBoolean(2));
        return map;
    }

    /// <summary>
    /// Nothing is committed here: if the caller's transaction rolls back, progress and completion
    /// vanish with it, and the returned codes must not be acted on.
    /// </summary>
    public async Task<IReadOnlyList<string>> AdvanceAsync(ILedgerScope scope, string me, IEnumerable<(string Code, int Delta, int Target)> steps)
    {
        var s = PostgresLedgerScope.Of(scope);
        var completed = new List<string>();
        foreach (var (code, delta, target) in steps)
        {
            // A round that does not move a quest, such as a lost one for a quest counting wins,
            // writes no row; a negative delta would otherwise lower the progress.
            if (delta <= 0) continue;
            // the row stays locked to this transaction from here, so a node advancing it at once waits and sees it done
            await using (var cmd = s.Command(
                             "INSERT INTO quests (player_id, code, progress) VALUES (@me, @c, LEAST(@d, @t)) " +
                             "ON CONFLICT (player_id, code) DO UPDATE SET progress = LEAST(quests.progress + @d, @t) " +
                             "WHERE quests.completed_at IS NULL RETURNING progress",
                             ("me", me), ("c", code), ("d", delta), ("t", target)))
            {
                // A completed quest fails the WHERE of the upsert, so no row returns and the
                // scalar is null. Otherwise the capped progress decides: with target 10, going
                // from 6 by 3 gives 9 and stops here, while 8 plus 5 is cut to 10 and goes on to
                // completion.
                if (await cmd.ExecuteScalarAsync() is not int progress || progress < target) continue;
            }
            if (await s.ExecAsync("UPDATE quests SET completed_at = @at WHERE player_id = @me AND code = @c AND completed_at IS NULL",
                    ("at", Now), ("me", me), ("c", code)) == 1)
                completed.Add(code);
        }
        return completed;
    }

    // ----- weekly winnings -----

    public Task AddWeeklyWinAsync(int week, string player, long chips) =>
        ExecAsync("INSERT INTO weekly_wins (week, player_id, chips) VALUES (@w, @p, @c) " +
                  "ON CONFLICT (week, player_id) DO UPDATE SET chips = weekly_wins.chips + @c",
            ("w", week), ("p", player), ("c", chips));

    /// <summary>
    /// Bots and deleted accounts are filtered out before the limit applies, so they take up no
    /// places. Equal winnings are ordered by public_id, which keeps ties stable between calls.
    /// </summary>
    public async Task<IReadOnlyList<(SocialRow Player, int Level, long Won)>> WeeklyTopAsync(int week, int limit)
    {
        await using var conn = await source.OpenConnectionAsync();
        await using var cmd = PostgresCommands.Command(conn, null,
            $"SELECT {PlayerJoin}, p.level, w.chips FROM weekly_wins w JOIN players p ON p.id = w.player_id " +
            "WHERE w.week = @w AND NOT p.is_bot AND p.login_type <> 'deleted' ORDER BY w.chips DESC, p.public_id LIMIT @n",
            ("w", week), ("n", limit));
        var list = new List<(SocialRow, int, long)>();
        await using var r = await cmd.ExecuteReaderAsync();
        // Position 2 is the player's current balance and position 5 the week's winnings; both are
        // chips and both are long, so they are easily confused.
        while (await r.ReadAsync())
            list.Add((new SocialRow(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetString(3)), r.GetInt32(4), r.GetInt64(5)));
        return list;
    }

    // ----- the push stand-in's outbox -----

    public Task AddPushAsync(string player, string kind, string body) =>
        ExecAsync("INSERT INTO push_outbox (player_id, kind, body, at) VALUES (@p, @k, @b, @at)",
            ("p", player), ("k", kind), ("b", body), ("at", Now));

    /// <summary>
    /// The rows are gone from the table once this returns, so the caller then holds the only copy.
    /// </summary>
    public async Task<IReadOnlyList<(string Kind, string Body)>> TakePushesAsync(string player)
    {
        await using var conn = await source.OpenConnectionAsync();
        // one statement: two nodes taking the same player's pushes at once deliver each once
        await using var cmd = PostgresCommands.Command(conn, null,
            "DELETE FROM push_outbox WHERE player_id = @p RETURNING id, kind, body", ("p", player));
        var list = new List<(long, string, string)>();
        await using (var r = await cmd.ExecuteReaderAsync())
            while (await r.ReadAsync()) list.Add((r.GetInt64(0), r.GetString(1), r.GetString(2)));
        // DELETE ... RETURNING promises no order, so the rows are sorted by id here to give oldest
        // first.
        return list.OrderBy(x => x.Item1).Select(x => (x.Item2, x.Item3)).ToList();
    }

    // ----- internals -----

    private DateTime Now => clock.UtcNow.UtcDateTime;

    /// <summary>
    /// For requester A and accepter B this writes (A, B) and (B, A), both with A in requested_by.
    /// Rows that already exist are kept with their original since, so repeating the call is
    /// harmless.
    /// </summary>
    private Task BefriendAsync(NpgsqlConnection conn, NpgsqlTransaction tx, string requester, string accepter) =>
        ExecAsync(conn, tx,
            "INSERT INTO buddies (player_id, buddy_id, requested_by, since) VALUES (@a, @b, @a, @at), (@b, @a, @a, @at) ON CONFLICT DO NOTHING",
            ("a", requester), ("b", accepter), ("at", Now));

    private async Task<IReadOnlyList<SocialRow>> RowsAsync(string sql, string me, int limit)
    {
        await using var conn = await source.OpenConnectionAsync();
        await using var cmd = PostgresCommands.Command(conn, null, sql, ("me", me), ("n", limit));
        var list = new List<SocialRow>();
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync()) list.Add(new SocialRow(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetString(3), r.GetString(4)));
        return list;
    }

    /// <summary>
    /// With no transaction given, the statement commits on its own, so this overload suits only
    /// changes that fit in one statement.
    /// </summary>
    private async Task<int> ExecAsync(string sql, params (string Name, object Value)[] args)
    {
        await using var conn = await source.OpenConnectionAsync();
        return await ExecAsync(conn, null, sql, args);
    }

    /// <summary>
    /// Returns the number of affected rows, on which the callers base their true, false or Unknown
    /// answers.
    /// </summary>
    private static async Task<int> ExecAsync(NpgsqlConnection conn, NpgsqlTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        await using var cmd = PostgresCommands.Command(conn, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// If the work throws, the commit is skipped and disposing the transaction rolls it back. The
    /// work must run its commands on the connection and transaction it is handed, because the
    /// ExecAsync overload without them would write outside this commit.
    /// </summary>
    private async Task<T> WriteAsync<T>(Func<NpgsqlConnection, NpgsqlTransaction, Task<T>> work)
    {
        await using var conn = await source.OpenConnectionAsync();
        await using var tx = await conn.BeginTransactionAsync();
        var result = await work(conn, tx);
        await tx.CommitAsync();
        return result;
    }
}
