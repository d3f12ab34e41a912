/*
 * Stores purchases, owned decks and bonus clocks through the ledger scope the caller passes in, so
 * a row and the chips moved in that scope commit or roll back together. It keeps no state and
 * applies no payment rules; EconomyStore decides and calls in the needed order. The clock setters
 * are plain updates that change nothing when the row is missing, so LockClockAsync must come
 * before them in the same write.
 */
using Tonk.Server.Storage;

namespace Tonk.Server.Economy;

/// <summary>
/// The economy's rows in the PostgreSQL database the nodes share. A bonus clock that decides a payment is locked
/// (FOR UPDATE) until the write commits; a transaction credited on two nodes at once meets the primary key, and the
/// account store runs the loser again, which then finds the record.
/// </summary>
public sealed class PostgresEconomyRecords : IEconomyRecords
{
    /// <summary>
    /// ReadClockAsync reads these columns by position, 0 to 5, so a change of order or a column
    /// added in between must be matched there.
    /// </summary>
    private const string ClockColumns = "daily_date, daily_streak, timer_index, timer_ready_at, video_date, video_count";

    public async Task<(string Owner, string Reply)?> FindPurchaseAsync(ILedgerScope scope, string store, string transactionId)
    {
        await using var find = PostgresLedgerScope.Of(scope).Command(
            "SELECT player_id, reply FROM purchases WHERE store = @s AND transaction_id = @t", ("s", store), ("t", transactionId));
        await using var r = await find.ExecuteReaderAsync();
        return await r.ReadAsync() ? (r.GetString(0), r.GetString(1)) : null;
    }

    /// <summary>
    /// Unlike the deck insert, this one has no ON CONFLICT: a duplicate has to fail so the chips
    /// moved earlier in the same write roll back with it.
    /// </summary>
    public Task AddPurchaseAsync(ILedgerScope scope, string store, string transactionId, string playerId, string planId, string reply, DateTimeOffset at) =>
        PostgresLedgerScope.Of(scope).ExecAsync(
            "INSERT INTO purchases (store, transaction_id, player_id, plan_id, reply, at) VALUES (@s, @t, @p, @plan, @r, @at)",
            ("s", store), ("t", transactionId), ("p", playerId), ("plan", planId), ("r", reply), ("at", at.UtcDateTime));

    /// <summary>
    /// A deck already owned keeps its first row and date without an error, so the purchase around
    /// it can still commit.
    /// </summary>
    public Task OwnDeckAsync(ILedgerScope scope, string playerId, string sku, DateTimeOffset at) =>
        PostgresLedgerScope.Of(scope).ExecAsync("INSERT INTO owned_decks (player_id, sku, at) VALUES (@p, @k, @at) ON CONFLICT DO NOTHING",
            ("p", playerId), ("k", sku), ("at", at.UtcDateTime));

    public async Task<bool> OwnsDeckAsync(ILedgerScope scope, string playerId, string sku)
    {
        await using var owned = PostgresLedgerScope.Of(scope).Command(
            "SELECT 1 FROM owned_decks WHERE player_id = @p AND sku = @k", ("p", playerId), ("k", sku));
        return await owned.ExecuteScalarAsync() is not null;
    }

    public async Task<IReadOnlySet<string>> OwnedDecksAsync(ILedgerScope scope, string playerId)
    {
        await using var cmd = PostgresLedgerScope.Of(scope).Command("SELECT sku FROM owned_decks WHERE player_id = @p", ("p", playerId));
        var set = new HashSet<string>(StringComparer.Ordinal);
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync()) set.Add(r.GetString(0));
        return set;
    }

    /// <summary>
    /// The chosen deck sits on the player's row and ownership is not checked here; EconomyStore
    /// grants or checks the deck before calling.
    /// </summary>
    public Task SetDeckAsync(ILedgerScope scope, string playerId, string sku) =>
        PostgresLedgerScope.Of(scope).ExecAsync("UPDATE players SET deck_sku = @k WHERE id = @p", ("k", sku), ("p", playerId));

    public Task<BonusClock?> PeekClockAsync(ILedgerScope scope, string playerId) => ReadClockAsync(scope, playerId, "");

    public async Task<BonusClock> LockClockAsync(ILedgerScope scope, string playerId)
    {
        // FOR UPDATE locks only rows that exist, so the row is created first; this also makes the
        // non-null result below hold. Only player_id is given, so the other columns rely on table
        // defaults, and all but timer_ready_at must default to a non-null value because they are
        // read without a null check.
        await PostgresLedgerScope.Of(scope).ExecAsync("INSERT INTO bonus_clock (player_id) VALUES (@p) ON CONFLICT DO NOTHING", ("p", playerId));
        return (await ReadClockAsync(scope, playerId, " FOR UPDATE"))!;
    }

    public Task SetDailyAsync(ILedgerScope scope, string playerId, string day, int streak) =>
        PostgresLedgerScope.Of(scope).ExecAsync("UPDATE bonus_clock SET daily_date = @d, daily_streak = @n WHERE player_id = @p",
            ("d", day), ("n", streak), ("p", playerId));

    public Task SetTimerAsync(ILedgerScope scope, string playerId, int index, DateTimeOffset readyAt) =>
        PostgresLedgerScope.Of(scope).ExecAsync("UPDATE bonus_clock SET timer_index = @i, timer_ready_at = @r WHERE player_id = @p",
            ("i", index), ("r", readyAt.UtcDateTime), ("p", playerId));

    public Task SetVideosAsync(ILedgerScope scope, string playerId, string day, int count) =>
        PostgresLedgerScope.Of(scope).ExecAsync("UPDATE bonus_clock SET video_date = @d, video_count = @n WHERE player_id = @p",
            ("d", day), ("n", count), ("p", playerId));

    private static async Task<BonusClock?> ReadClockAsync(ILedgerScope scope, string playerId, string lockClause)
    {
        await using var cmd = PostgresLedgerScope.Of(scope).Command(
            $"SELECT {ClockColumns} FROM bonus_clock WHERE player_id = @p{lockClause}", ("p", playerId));
        await using var r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync()) return null;
        // SetTimerAsync wrote a UTC time; marking the kind keeps it so, as an unspecified kind
        // would be taken for local time and shift the timer's end by the server's offset.
        DateTimeOffset? ready = r.IsDBNull(3) ? null : new DateTimeOffset(DateTime.SpecifyKind(r.GetDateTime(3), DateTimeKind.Utc));
        return new BonusClock(r.GetString(0), r.GetInt32(1), r.GetInt32(2), ready, r.GetString(4), r.GetInt32(5));
    }
}
