/*
 * Holds the players' accounts: logins, chip balances, levels, hand counts, bots and deletion. The
 * constructor creates the file and migrates it before any other method can run. After that, public
 * methods either read through Open or hand a callback to WriteAsync, which supplies the connection
 * and transaction; the private helpers take both as arguments so that several steps share one
 * transaction. Balances change through Move, which updates players.chips and adds two opposite
 * ledger rows, so a player's chips and the sum of that player's ledger rows stay equal.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using static Tonk.Server.Storage.SqliteCommands;
using Tonk.Server.Accounts;
using Tonk.Server.Hosting;

namespace Tonk.Server.Storage;

/// <summary>
/// Accounts and the chip ledger in one SQLite file (WAL). Reads open their own pooled read-only connection, beside
/// the writer; writes go through one writer (<see cref="SqliteWriteQueue"/>), so a balance check and its update can
/// never interleave with another write.
/// </summary>
public sealed partial class SqliteAccountStore : IAccountStore, ILedgerTransactions, IDisposable
{
    /// <summary>
    /// Comes from the same class that reads the rows in ToRecord, so the selected columns and their
    /// reader are changed together.
    /// </summary>
    private const string PlayerColumns = PlayerRows.Columns;

    private readonly string _connectionString;
    private readonly string _readOnlyConnectionString;
    private readonly string _writerConnectionString;
    private readonly SqliteWriteQueue _writes;
    private readonly SqliteKeptConnections _reads;
    private readonly ServerOptions _options;
    private readonly LevelRules _levels;
    private readonly IServerClock _clock;

    public SqliteAccountStore(string databasePath, ServerOptions options, LevelRules levels, IServerClock clock)
    {
        _options = options;
        _levels = levels;
        _clock = clock;
        // The base string for the two below, which copy its settings and override the pooling and,
        // for reads, the mode.
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        // the connections we keep open ourselves stay out of the library's pool: clearing that pool (as a store
        // disposed elsewhere in the process does) could otherwise close a handle while we open or use it
        _readOnlyConnectionString = new SqliteConnectionStringBuilder(_connectionString) { Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
        _writerConnectionString = new SqliteConnectionStringBuilder(_connectionString) { Pooling = false }.ToString();
        _reads = new SqliteKeptConnections(_readOnlyConnectionString);
        _writes = new SqliteWriteQueue(OpenWriter);
        // A connection just for setup, closed when the constructor ends. It creates the file if
        // missing, which the read-only connections cannot do, so it has to come before the first
        // Open.
        using var conn = OpenWriter();
        using (var wal = conn.CreateCommand())
        {
            // The journal mode is stored in the database file, so setting it once here also holds
            // for connections opened later. It is what lets reads run beside the writer.
            wal.CommandText = "PRAGMA journal_mode = WAL";
            wal.ExecuteNonQuery();
        }
        // The core schema goes first, then the areas' own tables; an area at a newer version than
        // this server knows makes the constructor throw.
        SqliteSchema.Migrate(conn);
        SchemaAreas.Migrate(conn);
    }

    public string DatabasePath => new SqliteConnectionStringBuilder(_connectionString).DataSource;

    /// <summary>
    /// The version of the core schema; the areas keep theirs in schema_area.
    /// </summary>
    public int SchemaVersion
    {
        get { using var conn = Open(); return SqliteSchema.CurrentVersion(conn); }
    }

    /// <summary>
    /// Null for an unknown id. A deleted account still has its row and is returned under its
    /// placeholder name.
    /// </summary>
    public async Task<PlayerRecord?> GetAsync(string playerId)
    {
        await using var conn = Open();
        return ReadPlayer(conn, null, playerId);
    }

    /// <summary>
    /// Signs a player in: finds the account of this login, or creates it with the starting chips.
    /// Accounts other than guests also get their profile refreshed. An empty kind or key is
    /// refused, since such logins would all land on one account.
    /// </summary>
    public async Task<PlayerRecord> FindOrCreateAsync(LoginIdentity identity)
    {
        if (string.IsNullOrEmpty(identity.Kind) || string.IsNullOrEmpty(identity.Key))
            throw new ArgumentException("A login needs a kind and a key.", nameof(identity));
        if (identity.Kind == Protocol.LoginKinds.Guest)
        {
            // a returning guest changes nothing: read it without queueing behind every write of the server
            await using var read = Open();
            // A guest not found here, or whose row cannot be read, falls through to the write
            // below.
            if (FindIdByLogin(read, null, identity.Kind, identity.Key) is { } known && ReadPlayer(read, null, known) is { } guest)
                return guest;
        }
        return await WriteAsync((conn, tx) =>
        {
            // Looked up again inside the write: two first logins with the same identity may both
            // have missed it, and the second must find the row the first one inserted instead of
            // adding another.
            var id = FindIdByLogin(conn, tx, identity.Kind, identity.Key);
            if (id is null)
            {
                id = NewPlayerId();
                var publicId = NextPublicId(conn, tx);
                // A login without a name is named after its public id; the first guest in an empty
                // table becomes "Guest 100001".
                var name = identity.Name.Length > 0 ? identity.Name
                    : (identity.Kind == Protocol.LoginKinds.Guest ? "Guest " : "Player ") + publicId;
                // The login key doubles as the Facebook id for Facebook logins; the others store
                // an empty one.
                InsertPlayer(conn, tx, id, publicId, identity.Kind, identity.Key, name, identity.Email, identity.Avatar,
                    identity.Kind == Protocol.LoginKinds.Facebook ? identity.Key : "", isBot: false);
                // The row starts at zero chips and the grant is a transfer from the house, so the
                // ledger accounts for the starting chips too.
                Move(conn, tx, id, _options.StartingChips, IAccountStore.House, "signup");
            }
            else if (identity.Kind != Protocol.LoginKinds.Guest)
            {
                // Account logins bring the provider's current name, e-mail and picture.
                using var cmd = Command(conn, tx,
                    "UPDATE players SET name = CASE WHEN $name = '' THEN name ELSE $name END, " +
                    "email = CASE WHEN $email = '' THEN email ELSE $email END, " +
                    "avatar = CASE WHEN $avatar = '' THEN avatar ELSE $avatar END WHERE id = $id");
                // An empty value keeps what is stored: a login bringing a name but no e-mail
                // changes the name and leaves the e-mail alone.
                cmd.Parameters.AddWithValue("$name", identity.Name);
                cmd.Parameters.AddWithValue("$email", identity.Email);
                cmd.Parameters.AddWithValue("$avatar", identity.Avatar);
                cmd.Parameters.AddWithValue("$id", id);
                cmd.ExecuteNonQuery();
            }
            // Read back after the changes, so the record carries the granted chips and the
            // refreshed profile.
            return ReadPlayer(conn, tx, id)!;
        });
    }

    /// <summary>
    /// Looks a login up without creating anything; null when it is unknown. The login of a deleted
    /// account is no longer found, as deletion overwrites it.
    /// </summary>
    public async Task<PlayerRecord?> FindAsync(string kind, string key)
    {
        await using var conn = Open();
        return FindIdByLogin(conn, null, kind, key) is { } id ? ReadPlayer(conn, null, id) : null;
    }

    /// <summary>
    /// Gives just the id, which spares reading the whole player and the achievements.
    /// </summary>
    public async Task<string?> FindLoginAsync(string kind, string key)
    {
        await using var conn = Open();
        using var cmd = Command(conn, null, "SELECT id FROM players WHERE login_type = $k AND login_key = $key");
        cmd.Parameters.AddWithValue("$k", kind);
        cmd.Parameters.AddWithValue("$key", key);
        return cmd.ExecuteScalar() as string;
    }

    /// <summary>
    /// Moves chips between a player and another account: a positive delta credits the player, a
    /// negative one debits. An unknown player or too few chips comes back as a refusal with the
    /// balance, not as an exception.
    /// </summary>
    public Task<ChipChangeResult> TransferAsync(string playerId, long delta, string counterparty, string reason)
    {
        // With the player on both sides the two ledger rows would cancel out while players.chips
        // still changed, and the two would no longer agree.
        if (string.IsNullOrEmpty(counterparty) || counterparty == playerId)
            throw new ArgumentException("A transfer needs a counterparty other than the player.", nameof(counterparty));
        return WriteAsync((conn, tx) =>
        {
            var balance = ReadChips(conn, tx, playerId);
            if (balance is null) return ChipChangeResult.Refused(0, "No such player.");
            // A zero delta succeeds without writing ledger rows.
            if (delta == 0) return new ChipChangeResult(true, balance.Value);
            // Balance and change are checked in the same write, so the balance cannot move in
            // between. With 500 chips, -500 leaves 0 and is allowed, while -600 is refused and
            // reports 500.
            if (balance.Value + delta < 0) return ChipChangeResult.Refused(balance.Value, "Not enough chips.");
            return new ChipChangeResult(true, Move(conn, tx, playerId, delta, counterparty, reason));
        });
    }

    /// <summary>
    /// Adds level points and pays the bonus for levels gained. Negative points throw, and so does
    /// an unknown player, unlike in TransferAsync.
    /// </summary>
    public Task<LevelChangeResult> AddLevelProgressAsync(string playerId, int points)
    {
        if (points < 0) throw new ArgumentOutOfRangeException(nameof(points), "Level points only grow.");
        return WriteAsync((conn, tx) =>
        {
            var player = ReadPlayer(conn, tx, playerId) ?? throw new KeyNotFoundException("No such player.");
            // Only computes the new state; the update and the bonus transfer below store it in the
            // same transaction, so level and bonus go together.
            var (level, progress, gained, bonus) = _levels.Apply(player.Level, player.LevelProgress, points);
            using (var cmd = Command(conn, tx, "UPDATE players SET level = $l, level_progress = $p WHERE id = $id"))
            {
                cmd.Parameters.AddWithValue("$l", level);
                cmd.Parameters.AddWithValue("$p", progress);
                cmd.Parameters.AddWithValue("$id", playerId);
                cmd.ExecuteNonQuery();
            }
            // Without a bonus the balance read above still holds, because no other write can come
            // between.
            var chips = bonus > 0 ? Move(conn, tx, playerId, bonus, IAccountStore.House, "LVLUP") : player.Chips;
            return new LevelChangeResult(level, progress, _levels.TargetOf(level), gained, bonus, chips);
        });
    }

    /// <summary>
    /// Counts one finished hand for the player. The counters are raised in SQL, so nothing has to
    /// be read first, and an unknown id updates no row and raises no error.
    /// </summary>
    public Task RecordHandAsync(string playerId, HandStats stats) =>
        WriteAsync((conn, tx) =>
        {
            using var cmd = Command(conn, tx,
                "UPDATE players SET hands_played = hands_played + 1, hands_won = hands_won + $w, " +
                "tonk_count = tonk_count + $t, knock_count = knock_count + $k WHERE id = $id");
            cmd.Parameters.AddWithValue("$w", stats.Won ? 1 : 0);
            cmd.Parameters.AddWithValue("$t", stats.Tonk ? 1 : 0);
            cmd.Parameters.AddWithValue("$k", stats.Knocked ? 1 : 0);
            cmd.Parameters.AddWithValue("$id", playerId);
            cmd.ExecuteNonQuery();
            // The value has no meaning; WriteAsync just needs a result.
            return true;
        });

    public Task<PlayerRecord> EnsureBotAsync(string botId, string name, string avatar, long chips) =>
        WriteAsync((conn, tx) =>
        {
            // An existing bot is returned as it is: the name, avatar and chips passed in apply
            // when it is first created, so calling this at each start does not top up its balance.
            if (ReadPlayer(conn, tx, botId) is { } existing) return existing;
            // The bot's id also serves as its login key under the kind "bot".
            InsertPlayer(conn, tx, botId, NextPublicId(conn, tx), "bot", botId, name, "", avatar, "", isBot: true);
            if (chips > 0) Move(conn, tx, botId, chips, IAccountStore.House, "bot");
            return ReadPlayer(conn, tx, botId)!;
        });

    /// <summary>
    /// Goes through the writer like TakeUnreferencedUploadsAsync, so an avatar is set either before
    /// or after that search, not during it. An unknown id changes nothing.
    /// </summary>
    public Task SetAvatarAsync(string playerId, string avatar) =>
        WriteAsync((conn, tx) =>
        {
            using var cmd = Command(conn, tx, "UPDATE players SET avatar = $a WHERE id = $id");
            cmd.Parameters.AddWithValue("$a", avatar);
            cmd.Parameters.AddWithValue("$id", playerId);
            cmd.ExecuteNonQuery();
            return true;
        });

    /// <summary>
    /// Closes an account by blanking its personal fields while keeping the row, so ledger entries
    /// still lead to a player and SettlePot can recognise it as deleted. False means no such
    /// player; deleting twice returns true again and moves no chips.
    /// </summary>
    public Task<bool> DeleteAccountAsync(string playerId) =>
        WriteAsync((conn, tx) =>
        {
            var chips = ReadChips(conn, tx, playerId);
            if (chips is null) return false;
            // The remaining chips go to the house as a transfer, which brings the player's ledger
            // balance to zero along with the row.
            if (chips.Value > 0) Move(conn, tx, playerId, -chips.Value, IAccountStore.House, "account deleted");
            using (var cmd = Command(conn, tx,
                       "UPDATE players SET login_type = 'deleted', login_key = id, name = 'Deleted player', email = '', " +
                       "avatar = '', facebook_id = '' WHERE id = $id"))
            {
                // Using the id as login key gives each deleted row a distinct login pair. It also
                // frees the old login, so signing in with it again creates a new account.
                cmd.Parameters.AddWithValue("$id", playerId);
                cmd.ExecuteNonQuery();
            }
            using (var ach = Command(conn, tx, "DELETE FROM achievements WHERE player_id = $id"))
            {
                ach.Parameters.AddWithValue("$id", playerId);
                ach.ExecuteNonQuery();
            }
            return true;
        });

    /// <summary>
    /// The richest players, leaving out bots and deleted accounts; equal balances are ordered by
    /// the lower public id. These records carry an empty achievements list, whatever the player has
    /// earned.
    /// </summary>
    public async Task<IReadOnlyList<PlayerRecord>> TopByChipsAsync(int count)
    {
        await using var conn = Open();
        using var cmd = Command(conn, null,
            $"SELECT {PlayerColumns} FROM players WHERE is_bot = 0 AND login_type <> 'deleted' ORDER BY chips DESC, public_id ASC LIMIT $n");
        // SQLite takes a negative LIMIT as no limit, so negative counts are raised to 0 and give
        // an empty list.
        cmd.Parameters.AddWithValue("$n", Math.Max(0, count));
        var list = new List<PlayerRecord>();
        using var reader = cmd.ExecuteReader();
        while (reader.Read()) list.Add(ToRecord(reader, Array.Empty<string>()));
        return list;
    }

    /// <summary>
    /// Transfers made by Move and MoveBetween add +d and -d, so they sum to zero; any other total
    /// means that ledger rows were written or changed some other way.
    /// </summary>
    public async Task<long> LedgerSumAsync()
    {
        await using var conn = Open();
        using var cmd = Command(conn, null, "SELECT COALESCE(SUM(amount), 0) FROM ledger");
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Works for any account name, including the house and pots, which have no chips column to
    /// read. An account without rows gives 0.
    /// </summary>
    public async Task<long> LedgerBalanceAsync(string account)
    {
        await using var conn = Open();
        using var cmd = Command(conn, null, "SELECT COALESCE(SUM(amount), 0) FROM ledger WHERE account = $a");
        cmd.Parameters.AddWithValue("$a", account);
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Runs another area's write (a purchase record, a bonus day ...) in ONE transaction with the chip moves it
    /// makes, under the same writer as every other chip change: the record and the credit land together or not at all.
    /// </summary>
    public Task<T> WriteWithLedgerAsync<T>(Func<SqliteLedgerScope, T> work) =>
        WriteAsync((conn, tx) => work(new SqliteLedgerScope(conn, tx, (p, d, c, r) => Move(conn, tx, p, d, c, r))));

    /// <summary>
    /// Runs another area's reads on a read-only connection of their own, beside the writer (WAL) instead of queued
    /// behind it. What they read may be a commit old: a decision to write is taken again inside the write.
    /// </summary>
    public async Task<T> ReadWithLedgerAsync<T>(Func<SqliteLedgerScope, T> work)
    {
        await using var conn = Open();
        // There is no transaction to join here, so the scope gets a move function that throws
        // instead of one that changes chips.
        return work(new SqliteLedgerScope(conn, null, (_, _, _, _) => throw new InvalidOperationException("A read moves no chips.")));
    }

    /// <summary>
    /// The interface takes work that returns a task, while the writer runs a plain callback;
    /// Completed turns that task into the value the callback must return.
    /// </summary>
    Task<T> ILedgerTransactions.WriteWithLedgerAsync<T>(Func<ILedgerScope, Task<T>> work) =>
        WriteWithLedgerAsync(s => SqliteLedgerScope.Completed(work(s)));

    /// <summary>
    /// The same bridge for reads, so the ban on moving chips applies here as well.
    /// </summary>
    Task<T> ILedgerTransactions.ReadWithLedgerAsync<T>(Func<ILedgerScope, Task<T>> work) =>
        ReadWithLedgerAsync(s => SqliteLedgerScope.Completed(work(s)));

    /// <summary>
    /// The kept connections are outside the library's pool, so clearing that pool does not close
    /// them; disposing the store does.
    /// </summary>
    public void Dispose()
    {
        _writes.Dispose();
        _reads.Dispose();
    }

    // --- internals ---

    /// <summary>
    /// A read-only connection for reads, kept open with its statements prepared (disposing gives it back): it needs
    /// none of the writer's settings (they govern writes), and a busy file is waited out by the command timeout.
    /// </summary>
    private SqliteConnection Open() => _reads.Rent();

    /// <summary>The writer's connection (one for the file, kept open): foreign keys checked, WAL commits synced at checkpoints.</summary>
    private SqliteConnection OpenWriter() =>
        OpenConnection(_writerConnectionString, "PRAGMA foreign_keys = ON; " + WaitForWriter + "; PRAGMA synchronous = NORMAL",
            keepStatements: true);

    /// <summary>
    /// The work is a plain callback, not an async one. Whatever it does in the database should use
    /// the connection and transaction it is given, or it falls outside this write.
    /// </summary>
    private Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work) => _writes.RunAsync(work);

    /// <summary>The one place a balance changes: the player's chips and both ledger rows, in the caller's transaction.</summary>
    private long Move(SqliteConnection conn, SqliteTransaction tx, string playerId, long delta, string counterparty, string reason)
    {
        // The condition guards the balance once more, for callers that did not check it. No row
        // matches if the player is missing or would go below zero; both end in the exception,
        // before any ledger row is written.
        using (var update = Command(conn, tx, "UPDATE players SET chips = chips + $d WHERE id = $id AND chips + $d >= 0"))
        {
            update.Parameters.AddWithValue("$d", delta);
            update.Parameters.AddWithValue("$id", playerId);
            if (update.ExecuteNonQuery() != 1) throw new InvalidOperationException("The chip change would leave a negative balance.");
        }
        // Both rows share this id. SettlePot and FirstDayPrivateLossAsync join on it to find the
        // other side of a transfer.
        var transfer = Guid.NewGuid().ToString("N");
        var at = _clock.UtcNow.ToString("O", CultureInfo.InvariantCulture);
        // The counterparty gets a ledger row and nothing more: if it were a player, that player's
        // chips column would not change. A delta of -200 writes -200 for the player and +200 for
        // the counterparty.
        using (var ledger = Command(conn, tx,
                   "INSERT INTO ledger (at, transfer, account, amount, reason) VALUES ($at, $t, $p, $d, $r), ($at, $t, $c, -$d, $r)"))
        {
            ledger.Parameters.AddWithValue("$at", at);
            ledger.Parameters.AddWithValue("$t", transfer);
            ledger.Parameters.AddWithValue("$p", playerId);
            ledger.Parameters.AddWithValue("$c", counterparty);
            ledger.Parameters.AddWithValue("$d", delta);
            ledger.Parameters.AddWithValue("$r", reason);
            ledger.ExecuteNonQuery();
        }
        // The balance after the move, read in the same transaction.
        return ReadChips(conn, tx, playerId)!.Value;
    }

    /// <summary>
    /// Inserts the row with zero chips at level 1. Callers grant chips afterwards through Move,
    /// since chips set here would have no ledger rows behind them.
    /// </summary>
    private void InsertPlayer(SqliteConnection conn, SqliteTransaction tx, string id, long publicId, string kind, string key,
        string name, string email, string avatar, string facebookId, bool isBot)
    {
        using var cmd = Command(conn, tx,
            "INSERT INTO players (id, public_id, login_type, login_key, name, email, avatar, facebook_id, chips, level, " +
            "level_progress, is_bot, created_at) VALUES ($id, $pub, $kind, $key, $name, $email, $avatar, $fid, 0, 1, 0, $bot, $at)");
        cmd.Parameters.AddWithValue("$id", id);
        cmd.Parameters.AddWithValue("$pub", publicId);
        cmd.Parameters.AddWithValue("$kind", kind);
        cmd.Parameters.AddWithValue("$key", key);
        cmd.Parameters.AddWithValue("$name", name);
        cmd.Parameters.AddWithValue("$email", email);
        cmd.Parameters.AddWithValue("$avatar", avatar);
        cmd.Parameters.AddWithValue("$fid", facebookId);
        cmd.Parameters.AddWithValue("$bot", isBot ? 1 : 0);
        // Round-trip format, which FirstDayPrivateLossAsync parses back to work out the account's
        // age.
        cmd.Parameters.AddWithValue("$at", _clock.UtcNow.ToString("O", CultureInfo.InvariantCulture));
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Null when no player has this login. The transaction is null on a read connection and must be
    /// passed within a write.
    /// </summary>
    private static string? FindIdByLogin(SqliteConnection conn, SqliteTransaction? tx, string kind, string key)
    {
        using var cmd = Command(conn, tx, "SELECT id FROM players WHERE login_type = $k AND login_key = $key");
        cmd.Parameters.AddWithValue("$k", kind);
        cmd.Parameters.AddWithValue("$key", key);
        return cmd.ExecuteScalar() as string;
    }

    /// <summary>
    /// One above the highest number given, or 100001 in an empty table. It has to run in the same
    /// write as the insert, otherwise two new players could get the same number. Deleted accounts
    /// keep their rows, so their numbers are not handed out again.
    /// </summary>
    private static long NextPublicId(SqliteConnection conn, SqliteTransaction tx)
    {
        using var cmd = Command(conn, tx, "SELECT COALESCE(MAX(public_id), 100000) + 1 FROM players");
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Null means no such player, which callers must tell apart from a balance of 0.
    /// </summary>
    private static long? ReadChips(SqliteConnection conn, SqliteTransaction? tx, string playerId)
    {
        using var cmd = Command(conn, tx, "SELECT chips FROM players WHERE id = $id");
        cmd.Parameters.AddWithValue("$id", playerId);
        return cmd.ExecuteScalar() is long chips ? chips : null;
    }

    /// <summary>
    /// Builds the full record from two queries: the achievements, oldest first and by code when the
    /// times match, then the player's row. An unknown id gives null.
    /// </summary>
    private PlayerRecord? ReadPlayer(SqliteConnection conn, SqliteTransaction? tx, string playerId)
    {
        var achievements = new List<string>();
        using (var ach = Command(conn, tx, "SELECT code FROM achievements WHERE player_id = $id ORDER BY at, code"))
        {
            ach.Parameters.AddWithValue("$id", playerId);
            using var r = ach.ExecuteReader();
            while (r.Read()) achievements.Add(r.GetString(0));
        }
        using var cmd = Command(conn, tx, $"SELECT {PlayerColumns} FROM players WHERE id = $id");
        cmd.Parameters.AddWithValue("$id", playerId);
        using var reader = cmd.ExecuteReader();
        return reader.Read() ? ToRecord(reader, achievements) : null;
    }

    /// <summary>
    /// The level rules are passed along because the record is built with them as well as with the
    /// row.
    /// </summary>
    private PlayerRecord ToRecord(SqliteDataReader r, IReadOnlyList<string> achievements) => PlayerRows.Read(r, _levels, achievements);

    private static string NewPlayerId() => PlayerRows.NewPlayerId();
}
