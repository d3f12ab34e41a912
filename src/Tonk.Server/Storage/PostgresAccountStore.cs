/*
 * Implements the account operations: sign-in, chip transfers, level progress, hand statistics,
 * bots, deletion and ledger totals. Constructing the store migrates the schema, so later calls can
 * rely on the tables. Operations that combine several statements run inside WriteAsync and may be
 * repeated, while single reads and updates take a pooled connection and are not retried. Chips
 * enter and leave player accounts against the house or another counterparty, which keeps the
 * ledger balanced.
 */
using Npgsql;
using Tonk.Server.Accounts;
using Tonk.Server.Hosting;

namespace Tonk.Server.Storage;

/// <summary>
/// Accounts and the chip ledger in PostgreSQL, shared by every node on the database. Nothing relies on an
/// in-process lock: a balance changes by a conditional update (which holds the row until commit), reads that
/// decide a write lock their row first, and a transaction a deadlock or a serialisation failure undid runs again.
/// </summary>
public sealed partial class PostgresAccountStore : IAccountStore, IDisposable
{
    /// <summary>
    /// PlayerRows.Read picks columns by position, so a query that feeds ToRecord must select
    /// exactly this list.
    /// </summary>
    private const string PlayerColumns = PlayerRows.Columns;
    /// <summary>
    /// Total runs of a conflicting transaction, the first included, so at most four retries.
    /// </summary>
    private const int Attempts = 5;

    /// <summary>
    /// Owned by this store but also lent out through DataSource, so disposing the store ends the
    /// pool for those users as well.
    /// </summary>
    private readonly NpgsqlDataSource _source;
    private readonly ServerOptions _options;
    private readonly LevelRules _levels;
    /// <summary>
    /// Supplies the timestamps these methods write and the cutoffs they compare with, rather than
    /// the database's own clock.
    /// </summary>
    private readonly IServerClock _clock;

    public PostgresAccountStore(string connectionString, ServerOptions options, LevelRules levels, IServerClock clock)
    {
        _options = options;
        _levels = levels;
        _clock = clock;
        _source = NpgsqlDataSource.Create(connectionString);
        // A store that cannot connect or migrate must not be constructed, so the pool is released
        // here: the caller never receives an object to dispose.
        try
        {
            using var conn = _source.OpenConnection();
            PostgresSchema.Migrate(conn);
        }
        catch (NpgsqlException e)
        {
            _source.Dispose();
            // where it failed, without the password the connection string holds
            var target = new NpgsqlConnectionStringBuilder(connectionString);
            throw new InvalidOperationException(
                $"Cannot open the PostgreSQL database \"{target.Database}\" on {target.Host}:{target.Port} as \"{target.Username}\" " +
                $"(Tonk:Database:ConnectionString): {e.Message}", e);
        }
    }

    public int SchemaVersion
    {
        get { using var conn = _source.OpenConnection(); return PostgresSchema.CurrentVersion(conn); }
    }

    public async Task<PlayerRecord?> GetAsync(string playerId)
    {
        await using var conn = await _source.OpenConnectionAsync();
        return await ReadPlayerAsync(conn, null, playerId);
    }

    /// <summary>
    /// Finds the login's player or creates one with starting chips. Two nodes may get here
    /// together: the loser's insert returns null, and its second lookup, a new statement, sees the
    /// row the winner committed. Only the winner reaches the signup transfer, so the chips are
    /// granted once.
    /// </summary>
    public async Task<PlayerRecord> FindOrCreateAsync(LoginIdentity identity)
    {
        if (string.IsNullOrEmpty(identity.Kind) || string.IsNullOrEmpty(identity.Key))
            throw new ArgumentException("A login needs a kind and a key.", nameof(identity));
        if (identity.Kind == Protocol.LoginKinds.Guest)
        {
            // a returning guest changes nothing: a plain read
            await using var read = await _source.OpenConnectionAsync();
            if (await FindIdByLoginAsync(read, null, identity.Kind, identity.Key) is { } known &&
                await ReadPlayerAsync(read, null, known) is { } guest)
                return guest;
        }
        return await WriteAsync(async (conn, tx) =>
        {
            var id = await FindIdByLoginAsync(conn, tx, identity.Kind, identity.Key);
            if (id is null && await InsertLoginAsync(conn, tx, identity) is { } created)
            {
                // Same transaction as the insert, so a failure here leaves no player without the
                // signup chips.
                await MoveAsync(conn, tx, created, _options.StartingChips, IAccountStore.House, "signup");
                return (await ReadPlayerAsync(conn, tx, created))!;
            }
            // another node may have created it between the look and the insert
            id ??= await FindIdByLoginAsync(conn, tx, identity.Kind, identity.Key)
                   ?? throw new InvalidOperationException("The login vanished while it was created.");
            if (identity.Kind != Protocol.LoginKinds.Guest)
            {
                // Account logins bring the provider's current name, e-mail and picture.
                await ExecAsync(conn, tx,
                    "UPDATE players SET name = CASE WHEN @name = '' THEN name ELSE @name END, " +
                    "email = CASE WHEN @email = '' THEN email ELSE @email END, " +
                    "avatar = CASE WHEN @avatar = '' THEN avatar ELSE @avatar END WHERE id = @id",
                    ("name", identity.Name), ("email", identity.Email), ("avatar", identity.Avatar), ("id", id));
            }
            return (await ReadPlayerAsync(conn, tx, id))!;
        });
    }

    public async Task<PlayerRecord?> FindAsync(string kind, string key)
    {
        await using var conn = await _source.OpenConnectionAsync();
        return await FindIdByLoginAsync(conn, null, kind, key) is { } id ? await ReadPlayerAsync(conn, null, id) : null;
    }

    public async Task<string?> FindLoginAsync(string kind, string key)
    {
        await using var conn = await _source.OpenConnectionAsync();
        return await FindIdByLoginAsync(conn, null, kind, key);
    }

    /// <summary>
    /// Returns a refusal, not an exception, for an unknown player or too few chips. With 60 chips,
    /// a delta of -100 is refused and reports 60; an unknown player is refused with 0. A bad
    /// counterparty throws before any database work.
    /// </summary>
    public Task<ChipChangeResult> TransferAsync(string playerId, long delta, string counterparty, string reason)
    {
        if (string.IsNullOrEmpty(counterparty) || counterparty == playerId)
            throw new ArgumentException("A transfer needs a counterparty other than the player.", nameof(counterparty));
        return WriteAsync(async (conn, tx) =>
        {
            // A zero delta skips the move, so it leaves no ledger rows and simply reports the
            // current balance as a success.
            if (delta != 0 && await TryMoveAsync(conn, tx, playerId, delta, counterparty, reason) is { } moved)
                return new ChipChangeResult(true, moved);
            var balance = await ReadChipsAsync(conn, tx, playerId);
            if (balance is null) return ChipChangeResult.Refused(0, "No such player.");
            return delta == 0 ? new ChipChangeResult(true, balance.Value) : ChipChangeResult.Refused(balance.Value, "Not enough chips.");
        });
    }

    public Task<LevelChangeResult> AddLevelProgressAsync(string playerId, int points)
    {
        if (points < 0) throw new ArgumentOutOfRangeException(nameof(points), "Level points only grow.");
        return WriteAsync(async (conn, tx) =>
        {
            // The row lock makes concurrent calls queue. Without it two calls could read the same
            // progress, and the later update would overwrite the earlier one's points.
            var player = await ReadPlayerAsync(conn, tx, playerId, forUpdate: true) ?? throw new KeyNotFoundException("No such player.");
            var (level, progress, gained, bonus) = _levels.Apply(player.Level, player.LevelProgress, points);
            await ExecAsync(conn, tx, "UPDATE players SET level = @l, level_progress = @p WHERE id = @id",
                ("l", level), ("p", progress), ("id", playerId));
            // The move returns the balance after the bonus. Without a bonus the balance read above
            // still holds, because the row has been locked since.
            var chips = bonus > 0 ? await MoveAsync(conn, tx, playerId, bonus, IAccountStore.House, "LVLUP") : player.Chips;
            return new LevelChangeResult(level, progress, _levels.TargetOf(level), gained, bonus, chips);
        });
    }

    /// <summary>
    /// The counters grow inside one statement from their stored values, so hands recorded at the
    /// same moment are not lost. An unknown player matches no row and passes silently.
    /// </summary>
    public async Task RecordHandAsync(string playerId, HandStats stats)
    {
        await using var conn = await _source.OpenConnectionAsync();
        await ExecAsync(conn, null,
            "UPDATE players SET hands_played = hands_played + 1, hands_won = hands_won + @w, " +
            "tonk_count = tonk_count + @t, knock_count = knock_count + @k WHERE id = @id",
            ("w", stats.Won ? 1 : 0), ("t", stats.Tonk ? 1 : 0), ("k", stats.Knocked ? 1 : 0), ("id", playerId));
    }

    /// <summary>
    /// Can be called repeatedly: an existing bot keeps its name, avatar and balance, whatever
    /// arguments are passed.
    /// </summary>
    public Task<PlayerRecord> EnsureBotAsync(string botId, string name, string avatar, long chips) =>
        WriteAsync(async (conn, tx) =>
        {
            var inserted = await ExecAsync(conn, tx,
                "INSERT INTO players (id, login_type, login_key, name, avatar, chips, is_bot, created_at) " +
                "VALUES (@id, 'bot', @id, @name, @avatar, 0, TRUE, @at) ON CONFLICT DO NOTHING",
                ("id", botId), ("name", name), ("avatar", avatar), ("at", _clock.UtcNow.UtcDateTime));
            // Only a fresh insert is funded; otherwise each repeated call would draw chips from
            // the house again.
            if (inserted == 1 && chips > 0) await MoveAsync(conn, tx, botId, chips, IAccountStore.House, "bot");
            return (await ReadPlayerAsync(conn, tx, botId))!;
        });

    public async Task SetAvatarAsync(string playerId, string avatar)
    {
        await using var conn = await _source.OpenConnectionAsync();
        await ExecAsync(conn, null, "UPDATE players SET avatar = @a WHERE id = @id", ("a", avatar), ("id", playerId));
    }

    /// <summary>
    /// Empties and anonymises the account but keeps its row, because ledger entries still name the
    /// id and pot settling joins on it to see that the account is deleted. Returns false only for
    /// an unknown id; deleting twice returns true again.
    /// </summary>
    public Task<bool> DeleteAccountAsync(string playerId) =>
        WriteAsync(async (conn, tx) =>
        {
            // Locked so that no other transfer can change the balance between this read and the
            // move that empties it.
            var chips = await ReadChipsAsync(conn, tx, playerId, forUpdate: true);
            if (chips is null) return false;
            if (chips.Value > 0) await MoveAsync(conn, tx, playerId, -chips.Value, IAccountStore.House, "account deleted");
            // Using the id as login key keeps deleted rows distinct and frees the old login, so
            // signing in with it again creates a new player.
            await ExecAsync(conn, tx,
                "UPDATE players SET login_type = 'deleted', login_key = id, name = 'Deleted player', email = '', " +
                "avatar = '', facebook_id = '' WHERE id = @id", ("id", playerId));
            await ExecAsync(conn, tx, "DELETE FROM achievements WHERE player_id = @id", ("id", playerId));
            return true;
        });

    /// <summary>
    /// Equal balances are ordered by the lower public id. The records carry empty achievement
    /// lists, since only the players table is read.
    /// </summary>
    public async Task<IReadOnlyList<PlayerRecord>> TopByChipsAsync(int count)
    {
        await using var conn = await _source.OpenConnectionAsync();
        // PostgreSQL rejects a negative LIMIT, so a negative count is raised to 0 and gives an
        // empty list.
        await using var cmd = Command(conn, null,
            $"SELECT {PlayerColumns} FROM players WHERE NOT is_bot AND login_type <> 'deleted' ORDER BY chips DESC, public_id ASC LIMIT @n",
            ("n", Math.Max(0, count)));
        var list = new List<PlayerRecord>();
        await using var reader = await cmd.ExecuteReaderAsync();
        while (await reader.ReadAsync()) list.Add(ToRecord(reader, Array.Empty<string>()));
        return list;
    }

    /// <summary>
    /// Transfers are written as +amount and -amount, so the expected total is 0; any other value
    /// means a row was written or changed outside InsertTransferAsync.
    /// </summary>
    public async Task<long> LedgerSumAsync()
    {
        await using var conn = await _source.OpenConnectionAsync();
        return await ScalarLongAsync(conn, null, "SELECT COALESCE(SUM(amount), 0)::bigint FROM ledger");
    }

    /// <summary>
    /// Works for accounts with no row in players too, such as the house or a pot. An account
    /// without entries gives 0, so it cannot be told from one that is settled.
    /// </summary>
    public async Task<long> LedgerBalanceAsync(string account)
    {
        await using var conn = await _source.OpenConnectionAsync();
        return await ScalarLongAsync(conn, null, "SELECT COALESCE(SUM(amount), 0)::bigint FROM ledger WHERE account = @a", ("a", account));
    }

    public void Dispose() => _source.Dispose();
}
