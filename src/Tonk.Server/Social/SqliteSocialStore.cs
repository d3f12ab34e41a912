/*
 * Reads and writes the social tables with plain SQL, opening a pooled connection per call and
 * keeping no data in memory between calls. Lists go through Rows, and changes go through Write,
 * which wraps one piece of work in one transaction. AdvanceAsync is the exception: it runs on a
 * transaction its caller already holds. Although the methods return tasks, the database work is
 * done before they return. Times are stored as UTC text, which is what makes comparisons and
 * ordering in SQL valid.
 */
using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using static Tonk.Server.Storage.SqliteCommands;
using Tonk.Server.Accounts;
using Tonk.Server.Hosting;
using Tonk.Server.Storage;

namespace Tonk.Server.Social;

/// <summary>
/// The social tables in the game's SQLite file (the account store migrates them). Every list is one query
/// over an index and capped; writes run in one transaction each.
/// </summary>
public sealed class SqliteSocialStore : ISocialStore
{
    /// <summary>
    /// These four columns come first in each player query, and the readers fetch them by position,
    /// so a column added here shifts every index after it.
    /// </summary>
    private const string PlayerJoin = "p.id, p.name, p.chips, p.avatar";
    private readonly string _connectionString;
    private readonly IServerClock _clock;

    public SqliteSocialStore(string databasePath, IServerClock clock)
    {
        _clock = clock;
        // ReadWrite without Create means a missing database file makes opening fail instead of
        // leaving an empty one. Pooling keeps the open-per-call pattern cheap, and the timeout
        // lets a statement wait up to 30 seconds for another writer's lock.
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    // ----- lists -----

    /// <summary>Buddies, without the players this one has blocked (those are on the blocked list).</summary>
    public Task<IReadOnlyList<SocialRow>> BuddiesAsync(string me, int limit) => Rows(
        $"SELECT {PlayerJoin}, '' FROM buddies b JOIN players p ON p.id = b.buddy_id " +
        "WHERE b.player_id = $me AND NOT EXISTS (SELECT 1 FROM blocks k WHERE k.player_id = $me AND k.blocked_id = b.buddy_id) " +
        "ORDER BY p.name COLLATE NOCASE, p.id LIMIT $n", me, limit);

    /// <summary>
    /// Sorted by the time of blocking, newest first, unlike the buddies, which are sorted by name.
    /// </summary>
    public Task<IReadOnlyList<SocialRow>> BlockedAsync(string me, int limit) => Rows(
        $"SELECT {PlayerJoin}, '' FROM blocks k JOIN players p ON p.id = k.blocked_id WHERE k.player_id = $me " +
        "ORDER BY k.at DESC LIMIT $n", me, limit);

    /// <summary>Open requests to this player, newest first, each with the token its answer must carry.</summary>
    public Task<IReadOnlyList<SocialRow>> RequestsAsync(string me, int limit) => Rows(
        $"SELECT {PlayerJoin}, r.token FROM buddy_requests r JOIN players p ON p.id = r.from_id " +
        "WHERE r.to_id = $me AND r.answered_at IS NULL " +
        "AND NOT EXISTS (SELECT 1 FROM blocks k WHERE k.player_id = $me AND k.blocked_id = r.from_id) " +
        "ORDER BY r.sent_at DESC, r.id DESC LIMIT $n", me, limit);

    public Task<Relation> RelationOfAsync(string me, string other) => Task.FromResult(RelationOf(me, other));

    /// <summary>
    /// Answers five yes-or-no questions in one round trip. The columns are passed to Relation by
    /// position, so the SELECT order must match its constructor. If the only link is that $me has
    /// blocked $o, the result is false, true, false, false, false.
    /// </summary>
    private Relation RelationOf(string me, string other)
    {
        using var conn = Open();
        using var cmd = Command(conn, null,
            "SELECT EXISTS (SELECT 1 FROM buddies WHERE player_id = $me AND buddy_id = $o), " +
            "EXISTS (SELECT 1 FROM blocks WHERE player_id = $me AND blocked_id = $o), " +
            "EXISTS (SELECT 1 FROM blocks WHERE player_id = $o AND blocked_id = $me), " +
            "EXISTS (SELECT 1 FROM buddy_requests WHERE from_id = $me AND to_id = $o AND answered_at IS NULL), " +
            "EXISTS (SELECT 1 FROM buddy_requests WHERE from_id = $o AND to_id = $me AND answered_at IS NULL)");
        cmd.Parameters.AddWithValue("$me", me);
        cmd.Parameters.AddWithValue("$o", other);
        using var r = cmd.ExecuteReader();
        // A SELECT made only of EXISTS terms yields exactly one row, even for unknown players, so
        // the result of Read needs no check.
        r.Read();
        return new Relation(r.GetInt64(0) != 0, r.GetInt64(1) != 0, r.GetInt64(2) != 0, r.GetInt64(3) != 0, r.GetInt64(4) != 0);
    }

    /// <summary>The players this one has blocked.</summary>
    public Task<HashSet<string>> BlockedIdsAsync(string me) => Task.FromResult(BlockedIds(me));

    /// <summary>
    /// Uncapped, unlike the lists, because a block left out would look like no block. Ids are
    /// compared ordinally, matching SQLite's default text comparison.
    /// </summary>
    private HashSet<string> BlockedIds(string me)
    {
        using var conn = Open();
        using var cmd = Command(conn, null, "SELECT blocked_id FROM blocks WHERE player_id = $me");
        cmd.Parameters.AddWithValue("$me", me);
        var set = new HashSet<string>(StringComparer.Ordinal);
        using var r = cmd.ExecuteReader();
        while (r.Read()) set.Add(r.GetString(0));
        return set;
    }

    /// <summary>
    /// One direction is enough, since Befriend writes both rows of a pair and RemoveBuddyAsync
    /// deletes both.
    /// </summary>
    public Task<bool> AreBuddiesAsync(string playerId, string otherId) => Task.FromResult(RelationOf(playerId, otherId).Buddies);

    /// <summary>
    /// One-sided: true only when playerId has blocked otherId, not the other way round.
    /// </summary>
    public Task<bool> HasBlockedAsync(string playerId, string otherId) => Task.FromResult(RelationOf(playerId, otherId).IBlocked);

    // ----- changes -----

    /// <summary>Opens a request and returns its token, freshly drawn so only the receiver's answer can close it.</summary>
    public Task<string> OpenRequestAsync(string from, string to) => Write((conn, tx) =>
    {
        // 16 random bytes become 32 lowercase hex digits.
        var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        // A second open request in the same direction breaks the buddy_requests_open index, so the
        // insert throws and the transaction is rolled back. Callers check the relation first to
        // avoid that.
        using var cmd = Command(conn, tx,
            "INSERT INTO buddy_requests (from_id, to_id, token, sent_at) VALUES ($f, $t, $k, $at)");
        cmd.Parameters.AddWithValue("$f", from);
        cmd.Parameters.AddWithValue("$t", to);
        cmd.Parameters.AddWithValue("$k", token);
        cmd.Parameters.AddWithValue("$at", Now());
        cmd.ExecuteNonQuery();
        return token;
    });

    /// <summary>
    /// Closes the open request <paramref name="token"/> from <paramref name="from"/> to <paramref name="me"/>; a token
    /// issued for another request, another receiver or already used closes nothing.
    /// </summary>
    public Task<AnswerResult> AnswerAsync(string me, string from, string token, bool accepted) => Write((conn, tx) =>
    {
        // The WHERE clause does the checking and the closing in one statement, so of two answers
        // with the same token only the first changes a row.
        using (var close = Command(conn, tx,
                   "UPDATE buddy_requests SET answered_at = $at, accepted = $a " +
                   "WHERE token = $k AND to_id = $me AND from_id = $f AND answered_at IS NULL"))
        {
            close.Parameters.AddWithValue("$at", Now());
            close.Parameters.AddWithValue("$a", accepted ? 1 : 0);
            close.Parameters.AddWithValue("$k", token);
            close.Parameters.AddWithValue("$me", me);
            close.Parameters.AddWithValue("$f", from);
            // No row matched, so nothing was changed and the commit that follows is empty.
            if (close.ExecuteNonQuery() != 1) return AnswerResult.Unknown;
        }
        if (!accepted) return AnswerResult.Declined;
        // Runs in the same transaction as the closing, so an accepted request cannot be left
        // without its buddy rows. The asker goes first because Befriend records that argument as
        // the requester.
        Befriend(conn, tx, from, me);
        return AnswerResult.Accepted;
    });

    /// <summary>Both asked each other: the older request is accepted at once.</summary>
    public Task AcceptReverseAsync(string me, string other) => Write((conn, tx) =>
    {
        // No token is needed here, because the open-request index allows at most one unanswered
        // row from other to me.
        using (var close = Command(conn, tx,
                   "UPDATE buddy_requests SET answered_at = $at, accepted = 1 WHERE from_id = $o AND to_id = $me AND answered_at IS NULL"))
        {
            close.Parameters.AddWithValue("$at", Now());
            close.Parameters.AddWithValue("$o", other);
            close.Parameters.AddWithValue("$me", me);
            close.ExecuteNonQuery();
        }
        // The other player asked first and is therefore recorded as the requester.
        Befriend(conn, tx, other, me);
        return true;
    });

    public Task<bool> RemoveBuddyAsync(string me, string other) => Write((conn, tx) =>
    {
        // Deletes the rows of both sides together, so neither list keeps a buddy the other has
        // lost. The result is false when there was nothing to remove.
        using var cmd = Command(conn, tx,
            "DELETE FROM buddies WHERE (player_id = $me AND buddy_id = $o) OR (player_id = $o AND buddy_id = $me)");
        cmd.Parameters.AddWithValue("$me", me);
        cmd.Parameters.AddWithValue("$o", other);
        return cmd.ExecuteNonQuery() > 0;
    });

    /// <summary>
    /// Adds only the block. Buddy rows and open requests stay in place and are hidden by the list
    /// queries, so they show up again after an unblock.
    /// </summary>
    public Task<bool> BlockAsync(string me, string other) => Write((conn, tx) =>
    {
        // A repeated block hits the primary key and is ignored: the first time stays, no row is
        // counted and the method returns false.
        using var cmd = Command(conn, tx, "INSERT OR IGNORE INTO blocks (player_id, blocked_id, at) VALUES ($me, $o, $at)");
        cmd.Parameters.AddWithValue("$me", me);
        cmd.Parameters.AddWithValue("$o", other);
        cmd.Parameters.AddWithValue("$at", Now());
        return cmd.ExecuteNonQuery() == 1;
    });

    public Task<bool> UnblockAsync(string me, string other) => Write((conn, tx) =>
    {
        using var cmd = Command(conn, tx, "DELETE FROM blocks WHERE player_id = $me AND blocked_id = $o");
        cmd.Parameters.AddWithValue("$me", me);
        cmd.Parameters.AddWithValue("$o", other);
        return cmd.ExecuteNonQuery() == 1;
    });

    // ----- invitations -----

    public Task InviteAsync(string invitee, string tableId, DateTimeOffset until) => Write((conn, tx) =>
    {
        // There is one row per player and table. Inviting again replaces the end time, even with
        // an earlier one, rather than adding a row.
        using var cmd = Command(conn, tx,
            "INSERT INTO invitations (invitee_id, table_id, until) VALUES ($p, $t, $u) ON CONFLICT (invitee_id, table_id) DO UPDATE SET until = $u");
        cmd.Parameters.AddWithValue("$p", invitee);
        cmd.Parameters.AddWithValue("$t", tableId);
        cmd.Parameters.AddWithValue("$u", Text(until));
        return cmd.ExecuteNonQuery();
    });

    /// <summary>
    /// The end is inclusive: an invitation until 12:30 still holds at exactly 12:30. Expired rows
    /// are ignored here, so the answer does not depend on when pruning last ran.
    /// </summary>
    public Task<bool> IsInvitedAsync(string invitee, string tableId, DateTimeOffset now)
    {
        using var conn = Open();
        using var cmd = Command(conn, null, "SELECT 1 FROM invitations WHERE invitee_id = $p AND table_id = $t AND until >= $now");
        cmd.Parameters.AddWithValue("$p", invitee);
        cmd.Parameters.AddWithValue("$t", tableId);
        cmd.Parameters.AddWithValue("$now", Text(now));
        return Task.FromResult(cmd.ExecuteScalar() is not null);
    }

    /// <summary>
    /// Deleting an invitation that does not exist is not an error.
    /// </summary>
    public Task ForgetInvitationAsync(string invitee, string tableId) => Write((conn, tx) =>
    {
        using var cmd = Command(conn, tx, "DELETE FROM invitations WHERE invitee_id = $p AND table_id = $t");
        cmd.Parameters.AddWithValue("$p", invitee);
        cmd.Parameters.AddWithValue("$t", tableId);
        return cmd.ExecuteNonQuery();
    });

    public Task PruneInvitationsAsync(DateTimeOffset now) => Write((conn, tx) =>
    {
        // The strict comparison mirrors IsInvitedAsync, so a row that is still good at this
        // instant is kept.
        using var cmd = Command(conn, tx, "DELETE FROM invitations WHERE until < $now");
        cmd.Parameters.AddWithValue("$now", Text(now));
        return cmd.ExecuteNonQuery();
    });

    // ----- quests -----

    public Task<IReadOnlyDictionary<string, (int Progress, bool Done)>> QuestsAsync(string me)
    {
        using var conn = Open();
        // Only quests with some progress have a row, so a code missing from the map means not
        // started. SQLite returns the IS NOT NULL test as 0 or 1.
        using var cmd = Command(conn, null, "SELECT code, progress, completed_at IS NOT NULL FROM quests WHERE player_id = $me");
        cmd.Parameters.AddWithValue("$me", me);
        var map = new Dictionary<string, (int, bool)>(StringComparer.Ordinal);
        using var r = cmd.ExecuteReader();
        while (r.Read()) map[r.GetString(0)] = (r.GetInt32(1), r.GetInt64(2) != 0);
        return Task.FromResult<IReadOnlyDictionary<string, (int, bool)>>(map);
    }

    /// <summary>
    /// Adds progress to open quests and marks those that reach their target as completed, inside the caller's
    /// transaction (the one that pays them). Returns the codes completed by this call: a quest completes once.
    /// </summary>
    public Task<IReadOnlyList<string>> AdvanceAsync(ILedgerScope scope, string me, IEnumerable<(string Code, int Delta, int Target)> steps)
    {
        // Unwraps the caller's SQLite transaction. Going through Write instead would open a second
        // connection, which would wait for the lock the caller holds. The returned codes are only
        // final once the caller commits.
        var s = SqliteLedgerScope.Of(scope);
        var completed = new List<string>();
        foreach (var (code, delta, target) in steps)
        {
            // Progress never goes down, and a step without gain creates no row.
            if (delta <= 0) continue;
            // Progress is capped at the target on insert and on update: with target 10, a stored 8
            // and a delta of 5 give 10, and a first delta of 12 also gives 10. A completed quest
            // fails the WHERE of the update, so RETURNING yields no row.
            using var cmd = s.Command(
                "INSERT INTO quests (player_id, code, progress) VALUES ($me, $c, MIN($d, $t)) " +
                "ON CONFLICT (player_id, code) DO UPDATE SET progress = MIN(progress + $d, $t) WHERE completed_at IS NULL " +
                "RETURNING progress");
            cmd.Parameters.AddWithValue("$me", me);
            cmd.Parameters.AddWithValue("$c", code);
            cmd.Parameters.AddWithValue("$d", delta);
            cmd.Parameters.AddWithValue("$t", target);
            // A null result means the quest was completed earlier; a number below the target means
            // it is still open. Both go on to the next step.
            if (cmd.ExecuteScalar() is not long progress || progress < target) continue;
            using var done = s.Command(
                "UPDATE quests SET completed_at = $at WHERE player_id = $me AND code = $c AND completed_at IS NULL");
            done.Parameters.AddWithValue("$at", Now());
            done.Parameters.AddWithValue("$me", me);
            done.Parameters.AddWithValue("$c", code);
            // A code is reported only if this update set the completion time, so a code listed
            // twice in the steps is returned once.
            if (done.ExecuteNonQuery() == 1) completed.Add(code);
        }
        return Task.FromResult<IReadOnlyList<string>>(completed);
    }

    // ----- weekly winnings -----

    public Task AddWeeklyWinAsync(int week, string player, long chips) => Write((conn, tx) =>
    {
        // Adds to the week's total: wins of 300 and then 200 leave 500. The addition happens
        // inside the statement, so concurrent wins are not lost.
        using var cmd = Command(conn, tx,
            "INSERT INTO weekly_wins (week, player_id, chips) VALUES ($w, $p, $c) " +
            "ON CONFLICT (week, player_id) DO UPDATE SET chips = chips + $c");
        cmd.Parameters.AddWithValue("$w", week);
        cmd.Parameters.AddWithValue("$p", player);
        cmd.Parameters.AddWithValue("$c", chips);
        return cmd.ExecuteNonQuery();
    });

    /// <summary>The week's biggest winners with their level, most chips won first.</summary>
    public Task<IReadOnlyList<(SocialRow Player, int Level, long Won)>> WeeklyTopAsync(int week, int limit)
    {
        using var conn = Open();
        // Bots and deleted accounts are filtered out before the limit, so they take no places in
        // the list. Two chip values are read: p.chips is the player's balance, w.chips the amount
        // won that week. Equal winnings are ordered by public_id, which keeps the ranking stable.
        using var cmd = Command(conn, null,
            $"SELECT {PlayerJoin}, p.level, w.chips FROM weekly_wins w JOIN players p ON p.id = w.player_id " +
            "WHERE w.week = $w AND p.is_bot = 0 AND p.login_type <> 'deleted' ORDER BY w.chips DESC, p.public_id LIMIT $n");
        cmd.Parameters.AddWithValue("$w", week);
        cmd.Parameters.AddWithValue("$n", limit);
        var list = new List<(SocialRow, int, long)>();
        using var r = cmd.ExecuteReader();
        while (r.Read())
            list.Add((new SocialRow(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetString(3)), r.GetInt32(4), r.GetInt64(5)));
        return Task.FromResult<IReadOnlyList<(SocialRow, int, long)>>(list);
    }

    // ----- the push stand-in's outbox -----

    public Task AddPushAsync(string player, string kind, string body) => Write((conn, tx) =>
    {
        using var cmd = Command(conn, tx, "INSERT INTO push_outbox (player_id, kind, body, at) VALUES ($p, $k, $b, $at)");
        cmd.Parameters.AddWithValue("$p", player);
        cmd.Parameters.AddWithValue("$k", kind);
        cmd.Parameters.AddWithValue("$b", body);
        cmd.Parameters.AddWithValue("$at", Now());
        return cmd.ExecuteNonQuery();
    });

    /// <summary>Removes and returns the player's kept pushes, oldest first.</summary>
    public Task<IReadOnlyList<(string Kind, string Body)>> TakePushesAsync(string player)
    {
        // every login asks and nearly none has any: look before taking the file's write lock
        using (var conn = Open())
        using (var any = Command(conn, null, "SELECT 1 FROM push_outbox WHERE player_id = $p LIMIT 1"))
        {
            any.Parameters.AddWithValue("$p", player);
            if (any.ExecuteScalar() is null) return Task.FromResult<IReadOnlyList<(string, string)>>([]);
        }
        // The look above was outside any transaction, so another login may have taken the rows
        // meanwhile; this call then returns an empty list.
        return Task.FromResult(TakeKeptPushes(player));
    }

    private IReadOnlyList<(string Kind, string Body)> TakeKeptPushes(string player) => WriteNow((conn, tx) =>
    {
        // Deleting and reading in one statement means two simultaneous logins cannot both receive
        // the same push.
        using var cmd = Command(conn, tx, "DELETE FROM push_outbox WHERE player_id = $p RETURNING id, kind, body");
        cmd.Parameters.AddWithValue("$p", player);
        var list = new List<(long, string, string)>();
        // The inner using closes the reader, and so finishes the DELETE, before WriteNow commits.
        using (var r = cmd.ExecuteReader())
            while (r.Read()) list.Add((r.GetInt64(0), r.GetString(1), r.GetString(2)));
        // RETURNING promises no row order, so the rows are sorted by their increasing id.
        return (IReadOnlyList<(string, string)>)list.OrderBy(x => x.Item1).Select(x => (x.Item2, x.Item3)).ToList();
    });

    // ----- internals -----

    private void Befriend(SqliteConnection conn, SqliteTransaction tx, string requester, string accepter)
    {
        // Writes the pair from both sides with the same requester: if A asked B, the rows are (A,
        // B, A) and (B, A, A). Rows that already exist are ignored and keep their original
        // requester and time.
        using var cmd = Command(conn, tx,
            "INSERT OR IGNORE INTO buddies (player_id, buddy_id, requested_by, since) VALUES ($a, $b, $a, $at), ($b, $a, $a, $at)");
        cmd.Parameters.AddWithValue("$a", requester);
        cmd.Parameters.AddWithValue("$b", accepter);
        cmd.Parameters.AddWithValue("$at", Now());
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Expects SQL that uses $me and $n and returns the four player columns followed by a token
    /// column; lists without tokens select a constant there. The limit must not be negative, since
    /// SQLite reads that as no limit.
    /// </summary>
    private Task<IReadOnlyList<SocialRow>> Rows(string sql, string me, int limit)
    {
        using var conn = Open();
        using var cmd = Command(conn, null, sql);
        cmd.Parameters.AddWithValue("$me", me);
        cmd.Parameters.AddWithValue("$n", limit);
        var list = new List<SocialRow>();
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add(new SocialRow(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetString(3), r.GetString(4)));
        return Task.FromResult<IReadOnlyList<SocialRow>>(list);
    }

    /// <summary>
    /// Runs the work on the calling thread and wraps the finished result, so a database error is
    /// thrown by the call itself and not stored in the task.
    /// </summary>
    private Task<T> Write<T>(Func<SqliteConnection, SqliteTransaction, T> work) => Task.FromResult(WriteNow(work));

    /// <summary>
    /// BeginTransaction takes the write lock at once, so what the work reads cannot be changed by
    /// another writer before the commit. If the work throws, Commit is skipped and disposing the
    /// transaction rolls everything back. The work must not call another Write method, which would
    /// wait for this lock.
    /// </summary>
    private T WriteNow<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        using var conn = Open();
        using var tx = conn.BeginTransaction();
        var result = work(conn, tx);
        tx.Commit();
        return result;
    }

    private SqliteConnection Open() => OpenConnection(_connectionString);

    /// <summary>
    /// Uses the injected clock and the same text form as the stored end times.
    /// </summary>
    private string Now() => Text(_clock.UtcNow);

    // UTC throughout, so the text compares in time order
    private static string Text(DateTimeOffset at) => at.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture);
}
