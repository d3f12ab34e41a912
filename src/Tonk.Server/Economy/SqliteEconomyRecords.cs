/*
 * Stores purchases, owned decks and bonus clocks through commands made from the ledger scope the
 * caller passes in, and neither commits nor rolls back itself. The database work runs
 * synchronously, so the tasks returned are already complete. Daily, timer and video progress share
 * one bonus_clock row per player. The setters for it are plain updates, so LockClockAsync has to
 * create the row before they can have an effect.
 */
using System.Globalization;
using Tonk.Server.Storage;

namespace Tonk.Server.Economy;

/// <summary>The economy's rows in the game's SQLite file; the single writer already orders every write, so a read needs no lock.</summary>
public sealed class SqliteEconomyRecords : IEconomyRecords
{
    /// <summary>
    /// Null means no such purchase is stored; otherwise the pair is the player id and the reply
    /// text that AddPurchaseAsync saved.
    /// </summary>
    public Task<(string Owner, string Reply)?> FindPurchaseAsync(ILedgerScope scope, string store, string transactionId)
    {
        using var find = SqliteLedgerScope.Of(scope).Command("SELECT player_id, reply FROM purchases WHERE store = $s AND transaction_id = $t");
        find.Parameters.AddWithValue("$s", store);
        find.Parameters.AddWithValue("$t", transactionId);
        using var r = find.ExecuteReader();
        return Task.FromResult<(string, string)?>(r.Read() ? (r.GetString(0), r.GetString(1)) : null);
    }

    public Task AddPurchaseAsync(ILedgerScope scope, string store, string transactionId, string playerId, string planId, string reply, DateTimeOffset at)
    {
        // There is no conflict clause here, unlike in OwnDeckAsync: a row that breaks a table
        // constraint throws and reaches the caller.
        using var insert = SqliteLedgerScope.Of(scope).Command(
            "INSERT INTO purchases (store, transaction_id, player_id, plan_id, reply, at) VALUES ($s, $t, $p, $plan, $r, $at)");
        insert.Parameters.AddWithValue("$s", store);
        insert.Parameters.AddWithValue("$t", transactionId);
        insert.Parameters.AddWithValue("$p", playerId);
        insert.Parameters.AddWithValue("$plan", planId);
        insert.Parameters.AddWithValue("$r", reply);
        insert.Parameters.AddWithValue("$at", Text(at));
        insert.ExecuteNonQuery();
        return Task.CompletedTask;
    }

    public Task OwnDeckAsync(ILedgerScope scope, string playerId, string sku, DateTimeOffset at)
    {
        // When the row conflicts with one already there, the insert does nothing and the earlier
        // time stays, so granting a deck again is harmless.
        using var own = SqliteLedgerScope.Of(scope).Command("INSERT INTO owned_decks (player_id, sku, at) VALUES ($p, $k, $at) ON CONFLICT DO NOTHING");
        own.Parameters.AddWithValue("$p", playerId);
        own.Parameters.AddWithValue("$k", sku);
        own.Parameters.AddWithValue("$at", Text(at));
        own.ExecuteNonQuery();
        return Task.CompletedTask;
    }

    public Task<bool> OwnsDeckAsync(ILedgerScope scope, string playerId, string sku)
    {
        using var owned = SqliteLedgerScope.Of(scope).Command("SELECT 1 FROM owned_decks WHERE player_id = $p AND sku = $k");
        owned.Parameters.AddWithValue("$p", playerId);
        owned.Parameters.AddWithValue("$k", sku);
        // ExecuteScalar returns null only when no row came back, because the query selects the
        // constant 1.
        return Task.FromResult(owned.ExecuteScalar() is not null);
    }

    public Task<IReadOnlySet<string>> OwnedDecksAsync(ILedgerScope scope, string playerId)
    {
        using var cmd = SqliteLedgerScope.Of(scope).Command("SELECT sku FROM owned_decks WHERE player_id = $p");
        cmd.Parameters.AddWithValue("$p", playerId);
        // Ordinal comparison keeps SKUs case-sensitive: "A" and "a" are two decks.
        var set = new HashSet<string>(StringComparer.Ordinal);
        using var r = cmd.ExecuteReader();
        while (r.Read()) set.Add(r.GetString(0));
        return Task.FromResult<IReadOnlySet<string>>(set);
    }

    /// <summary>
    /// Only records the choice; whether the player owns the deck is not checked here, see
    /// OwnsDeckAsync.
    /// </summary>
    public Task SetDeckAsync(ILedgerScope scope, string playerId, string sku) =>
        Exec(scope, "UPDATE players SET deck_sku = $k WHERE id = $p", ("$k", sku), ("$p", playerId));

    public Task<BonusClock?> PeekClockAsync(ILedgerScope scope, string playerId)
    {
        using var cmd = SqliteLedgerScope.Of(scope).Command(
            "SELECT daily_date, daily_streak, timer_index, timer_ready_at, video_date, video_count FROM bonus_clock WHERE player_id = $p");
        cmd.Parameters.AddWithValue("$p", playerId);
        using var r = cmd.ExecuteReader();
        // A player without a row gets null, and nothing is created by peeking.
        if (!r.Read()) return Task.FromResult<BonusClock?>(null);
        // Text that does not parse as a time, such as an empty string, becomes a null ready time.
        // GetString throws on a database NULL, so the text columns must hold a value.
        DateTimeOffset? ready = DateTimeOffset.TryParse(r.GetString(3), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var at) ? at : null;
        return Task.FromResult<BonusClock?>(new BonusClock(r.GetString(0), r.GetInt32(1), r.GetInt32(2), ready, r.GetString(4), r.GetInt32(5)));
    }

    public async Task<BonusClock> LockClockAsync(ILedgerScope scope, string playerId)
    {
        // Naming only player_id leaves the other columns to their table defaults, and an existing
        // row is left as it is. Either way a row exists afterwards, which is why the
        // null-forgiving read below holds.
        await Exec(scope, "INSERT INTO bonus_clock (player_id) VALUES ($p) ON CONFLICT DO NOTHING", ("$p", playerId));
        return (await PeekClockAsync(scope, playerId))!;
    }

    public Task SetDailyAsync(ILedgerScope scope, string playerId, string day, int streak) =>
        Exec(scope, "UPDATE bonus_clock SET daily_date = $d, daily_streak = $n WHERE player_id = $p", ("$d", day), ("$n", streak), ("$p", playerId));

    /// <summary>
    /// The time is written by Text in the form PeekClockAsync parses back; change both together.
    /// </summary>
    public Task SetTimerAsync(ILedgerScope scope, string playerId, int index, DateTimeOffset readyAt) =>
        Exec(scope, "UPDATE bonus_clock SET timer_index = $i, timer_ready_at = $r WHERE player_id = $p",
            ("$i", index), ("$r", Text(readyAt)), ("$p", playerId));

    public Task SetVideosAsync(ILedgerScope scope, string playerId, string day, int count) =>
        Exec(scope, "UPDATE bonus_clock SET video_date = $d, video_count = $n WHERE player_id = $p", ("$d", day), ("$n", count), ("$p", playerId));

    /// <summary>
    /// Runs the statement before returning and drops the affected row count, so an update that
    /// matches no row passes silently.
    /// </summary>
    private static Task Exec(ILedgerScope scope, string sql, params (string Name, object Value)[] args)
    {
        using var cmd = SqliteLedgerScope.Of(scope).Command(sql);
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        cmd.ExecuteNonQuery();
        return Task.CompletedTask;
    }

    /// <summary>
    /// The "O" format keeps the offset and all seven fractional digits, so a stored time reads back
    /// as the same instant in any server culture.
    /// </summary>
    private static string Text(DateTimeOffset at) => at.ToString("O", CultureInfo.InvariantCulture);
}
