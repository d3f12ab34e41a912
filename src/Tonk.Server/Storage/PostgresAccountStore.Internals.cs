/*
 * Holds what the store's public methods share: the retrying transaction, small command helpers,
 * the chip move, and the lookup and insert of players. A write enters through WriteAsync, which
 * opens a connection and transaction and lends both to the work; the work passes them on to the
 * helpers, so balance, ledger and player rows commit or vanish together. The lookups also accept a
 * null transaction and then run on a plain connection. Player balances change through
 * TryMoveAsync, or through MoveAsync where a refusal must abort everything.
 */
using System.Globalization;
using Npgsql;
using Tonk.Server.Accounts;

namespace Tonk.Server.Storage;

public sealed partial class PostgresAccountStore
{
    /// <summary>
    /// Runs <paramref name="work"/> in one transaction; a deadlock, a serialisation failure or a key another node
    /// inserted meanwhile (a purchase credited on two nodes at once) rolls it back and runs it again, so the work
    /// must only depend on what it reads.
    /// </summary>
    private async Task<T> WriteAsync<T>(Func<NpgsqlConnection, NpgsqlTransaction, Task<T>> work)
    {
        // The loop needs no end condition because a pass returns, throws or retries. With Attempts
        // at 5, a conflict on passes 1 to 4 goes round again; on pass 5 the filter is false and
        // the exception reaches the caller. Other exceptions, such as the refusal MoveAsync
        // throws, leave at once, and disposing the uncommitted transaction rolls it back.
        for (var attempt = 1; ; attempt++)
        {
            await using var conn = await _source.OpenConnectionAsync();
            await using var tx = await conn.BeginTransactionAsync();
            try
            {
                var result = await work(conn, tx);
                // The commit stays inside the try because a conflict may surface only here; the
                // result is handed out once the commit has succeeded.
                await tx.CommitAsync();
                return result;
            }
            catch (PostgresException e) when (attempt < Attempts &&
                                              e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure
                                                  or PostgresErrorCodes.UniqueViolation)
            {
                await tx.RollbackAsync();
            }
        }
    }

    private static NpgsqlCommand Command(NpgsqlConnection conn, NpgsqlTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        var cmd = new NpgsqlCommand(sql, conn, tx);
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }

    private static async Task<int> ExecAsync(NpgsqlConnection conn, NpgsqlTransaction? tx, string sql, params (string, object)[] args)
    {
        await using var cmd = Command(conn, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync();
    }

    private static async Task<long> ScalarLongAsync(NpgsqlConnection conn, NpgsqlTransaction? tx, string sql, params (string, object)[] args)
    {
        await using var cmd = Command(conn, tx, sql, args);
        // A query without a row gives null, which converts to 0, but an SQL NULL arrives as DBNull
        // and throws, so the sums read through here are wrapped in COALESCE.
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The one place a balance changes: a conditional update (it waits for, then re-checks, a row another
    /// transaction holds) and both ledger rows. Null when the player is unknown or would go negative.
    /// </summary>
    private async Task<long?> TryMoveAsync(NpgsqlConnection conn, NpgsqlTransaction tx, string playerId, long delta, string counterparty, string reason)
    {
        // With 60 chips, a delta of -100 matches no row and nothing is written; a delta of -50
        // returns 10, then books -50 for the player and +50 for the counterparty. The counterparty
        // gets a ledger row only; its row in players, if it has one, is not touched.
        await using (var update = Command(conn, tx,
                         "UPDATE players SET chips = chips + @d WHERE id = @id AND chips + @d >= 0 RETURNING chips",
                         ("d", delta), ("id", playerId)))
        {
            if (await update.ExecuteScalarAsync() is not long balance) return null;
            await InsertTransferAsync(conn, tx, playerId, counterparty, delta, reason);
            return balance;
        }
    }

    /// <summary>
    /// Throwing instead of returning null makes WriteAsync abandon the whole transaction, so
    /// earlier steps of the same work are not kept without their chip move.
    /// </summary>
    private async Task<long> MoveAsync(NpgsqlConnection conn, NpgsqlTransaction tx, string playerId, long delta, string counterparty, string reason) =>
        await TryMoveAsync(conn, tx, playerId, delta, counterparty, reason)
        ?? throw new InvalidOperationException("The chip change would leave a negative balance.");

    /// <summary>Two ledger rows: <paramref name="to"/> +amount, <paramref name="from"/> -amount.</summary>
    private Task<int> InsertTransferAsync(NpgsqlConnection conn, NpgsqlTransaction tx, string to, string from, long amount, string reason) =>
        ExecAsync(conn, tx,
            "INSERT INTO ledger (at, transfer, account, amount, reason) VALUES (@at, @t, @to, @d, @r), (@at, @t, @from, -@d, @r)",
            ("at", _clock.UtcNow.UtcDateTime), ("t", Guid.NewGuid().ToString("N")), ("to", to), ("from", from), ("d", amount), ("r", reason));

    /// <summary>Creates the player of a new login; null when another node created the same login first.</summary>
    private async Task<string?> InsertLoginAsync(NpgsqlConnection conn, NpgsqlTransaction tx, LoginIdentity identity)
    {
        var id = NewPlayerId();
        // A sequence value is not given back on rollback or on a lost insert, so public ids can
        // have gaps.
        var publicId = await ScalarLongAsync(conn, tx, "SELECT nextval('player_public_id')");
        // A login without a name is named after its public id: with id 1042 a guest becomes "Guest
        // 1042" and another kind "Player 1042".
        var name = identity.Name.Length > 0 ? identity.Name
            : (identity.Kind == Protocol.LoginKinds.Guest ? "Guest " : "Player ") + publicId.ToString(CultureInfo.InvariantCulture);
        // The row starts at 0 chips because starting chips must arrive as a ledger transfer, which
        // FindOrCreateAsync makes in the same transaction.
        var inserted = await ExecAsync(conn, tx,
            "INSERT INTO players (id, public_id, login_type, login_key, name, email, avatar, facebook_id, chips, is_bot, created_at) " +
            "VALUES (@id, @pub, @kind, @key, @name, @email, @avatar, @fid, 0, FALSE, @at) ON CONFLICT (login_type, login_key) DO NOTHING",
            ("id", id), ("pub", publicId), ("kind", identity.Kind), ("key", identity.Key), ("name", name), ("email", identity.Email),
            ("avatar", identity.Avatar), ("fid", identity.Kind == Protocol.LoginKinds.Facebook ? identity.Key : ""),
            ("at", _clock.UtcNow.UtcDateTime));
        // Zero rows means the login key was taken, so the id generated above belongs to nobody and
        // must not be used.
        return inserted == 1 ? id : null;
    }

    private static async Task<string?> FindIdByLoginAsync(NpgsqlConnection conn, NpgsqlTransaction? tx, string kind, string key)
    {
        await using var cmd = Command(conn, tx, "SELECT id FROM players WHERE login_type = @k AND login_key = @key", ("k", kind), ("key", key));
        return await cmd.ExecuteScalarAsync() as string;
    }

    /// <summary>
    /// Null means no such player, which callers must keep apart from a balance of 0. The forUpdate
    /// lock lasts until the transaction ends, so it only protects a later write made in that same
    /// transaction.
    /// </summary>
    private static async Task<long?> ReadChipsAsync(NpgsqlConnection conn, NpgsqlTransaction? tx, string playerId, bool forUpdate = false)
    {
        await using var cmd = Command(conn, tx, "SELECT chips FROM players WHERE id = @id" + (forUpdate ? " FOR UPDATE" : ""), ("id", playerId));
        return await cmd.ExecuteScalarAsync() is long chips ? chips : null;
    }

    private async Task<PlayerRecord?> ReadPlayerAsync(NpgsqlConnection conn, NpgsqlTransaction? tx, string playerId, bool forUpdate = false)
    {
        PlayerRecord? player;
        // The reader is closed before the achievements are queried, since a connection runs one
        // command at a time. The record is therefore built with an empty list and copied with the
        // real one below.
        await using (var cmd = Command(conn, tx, $"SELECT {PlayerColumns} FROM players WHERE id = @id" + (forUpdate ? " FOR UPDATE" : ""), ("id", playerId)))
        await using (var reader = await cmd.ExecuteReaderAsync())
            player = await reader.ReadAsync() ? ToRecord(reader, Array.Empty<string>()) : null;
        if (player is null) return null;
        var achievements = new List<string>();
        await using (var ach = Command(conn, tx, "SELECT code FROM achievements WHERE player_id = @id ORDER BY at, code", ("id", playerId)))
        await using (var r = await ach.ExecuteReaderAsync())
            while (await r.ReadAsync()) achievements.Add(r.GetString(0));
        return player with { Achievements = achievements };
    }

    private PlayerRecord ToRecord(NpgsqlDataReader r, IReadOnlyList<string> achievements) => PlayerRows.Read(r, _levels, achievements);

    private static string NewPlayerId() => PlayerRows.NewPlayerId();
}
