using System.Globalization;
using System.Text.Json.Nodes;
using Tonk.Server.Accounts;
using Tonk.Server.Hosting;
using Tonk.Server.Storage;

namespace Tonk.Server.Economy;

/// <summary>What the purchase record held: the reply first given, and whether this call credited it.</summary>
public sealed record PurchaseOutcome(JsonObject Reply, bool Credited, string OwnerId, long Balance);

/// <summary>A daily bonus paid at login: the wheel segment won, the streak's day bonus and their total.</summary>
public sealed record DailyOffer(int Segment, long Prize, int Day, long DayBonus, long Total, long Balance);

/// <summary>The collect timer as the server keeps it: the step of the cycle and the time its wait ends.</summary>
public sealed record TimerState(int Index, int SecondsLeft);

/// <summary>A collection of the timed chips: paid (0 when not ready yet) and the next wait.</summary>
public sealed record TimerCollect(bool Paid, long Chips, TimerState Next, long Balance);

/// <summary>
/// The economy's records, always written in the same transaction as the chips they move (through the
/// account store's writer), so a crash or a retry can neither lose nor double a credit.
/// </summary>
public sealed class EconomyStore(SqliteAccountStore accounts, IServerClock clock)
{
    private string Now => clock.UtcNow.ToString("O", CultureInfo.InvariantCulture);

    /// <summary>
    /// Credits one store transaction once: a transaction id already recorded returns the reply it got then and
    /// moves nothing; otherwise <paramref name="credit"/> moves the chips and its reply is kept with the id.
    /// </summary>
    public Task<PurchaseOutcome> CreditPurchaseAsync(string store, string transactionId, string playerId, string planId,
        Func<SqliteLedgerScope, JsonObject> credit) =>
        accounts.WriteWithLedgerAsync(s =>
        {
            using (var find = s.Command("SELECT player_id, reply FROM purchases WHERE store = $s AND transaction_id = $t"))
            {
                find.Parameters.AddWithValue("$s", store);
                find.Parameters.AddWithValue("$t", transactionId);
                using var r = find.ExecuteReader();
                if (r.Read())
                {
                    var owner = r.GetString(0);
                    var kept = JsonNode.Parse(r.GetString(1)) as JsonObject ?? new JsonObject();
                    return new PurchaseOutcome(kept, false, owner, s.ChipsOf(playerId) ?? 0);
                }
            }
            var reply = credit(s);
            using (var insert = s.Command(
                       "INSERT INTO purchases (store, transaction_id, player_id, plan_id, reply, at) VALUES ($s, $t, $p, $plan, $r, $at)"))
            {
                insert.Parameters.AddWithValue("$s", store);
                insert.Parameters.AddWithValue("$t", transactionId);
                insert.Parameters.AddWithValue("$p", playerId);
                insert.Parameters.AddWithValue("$plan", planId);
                insert.Parameters.AddWithValue("$r", reply.ToJsonString());
                insert.Parameters.AddWithValue("$at", Now);
                insert.ExecuteNonQuery();
            }
            return new PurchaseOutcome(reply, true, playerId, s.ChipsOf(playerId) ?? 0);
        });

    /// <summary>Records an owned deck and makes it the chosen one (inside a purchase's transaction).</summary>
    public void GrantDeck(SqliteLedgerScope s, string playerId, string sku)
    {
        using (var own = s.Command("INSERT INTO owned_decks (player_id, sku, at) VALUES ($p, $k, $at) ON CONFLICT DO NOTHING"))
        {
            own.Parameters.AddWithValue("$p", playerId);
            own.Parameters.AddWithValue("$k", sku);
            own.Parameters.AddWithValue("$at", Now);
            own.ExecuteNonQuery();
        }
        SetDeck(s, playerId, sku);
    }

    public Task<IReadOnlySet<string>> OwnedDecksAsync(string playerId) =>
        accounts.ReadWithLedgerAsync<IReadOnlySet<string>>(s =>
        {
            using var cmd = s.Command("SELECT sku FROM owned_decks WHERE player_id = $p");
            cmd.Parameters.AddWithValue("$p", playerId);
            var set = new HashSet<string>(StringComparer.Ordinal);
            using var r = cmd.ExecuteReader();
            while (r.Read()) set.Add(r.GetString(0));
            return set;
        });

    /// <summary>Chooses an owned deck ("" for the standard one); false when the deck is not the player's.</summary>
    public Task<bool> SelectDeckAsync(string playerId, string sku) =>
        accounts.WriteWithLedgerAsync(s =>
        {
            if (sku.Length > 0)
            {
                using var owned = s.Command("SELECT 1 FROM owned_decks WHERE player_id = $p AND sku = $k");
                owned.Parameters.AddWithValue("$p", playerId);
                owned.Parameters.AddWithValue("$k", sku);
                if (owned.ExecuteScalar() is null) return false;
            }
            SetDeck(s, playerId, sku);
            return true;
        });

    /// <summary>
    /// Pays the daily bonus when <paramref name="localDate"/> is a later calendar day than the last one paid:
    /// the segment <paramref name="pickSegment"/> chooses plus the streak's day bonus, in one transaction.
    /// </summary>
    public Task<DailyOffer?> OfferDailyAsync(string playerId, DateOnly localDate, IReadOnlyList<long> prizes,
        Func<int, int> pickSegment, long dayBonusPerDay, int longestStreak) =>
        accounts.WriteWithLedgerAsync(s => PayDaily(s, playerId, localDate, prizes, pickSegment, dayBonusPerDay, longestStreak));

    /// <summary>
    /// What a login shows: the daily bonus for <paramref name="localDate"/> (null: none asked, or already paid) and
    /// the collect timer. Read beside the writer; only a day to pay or a timer to start takes it, once for both,
    /// and decides again inside that write.
    /// </summary>
    public async Task<(DailyOffer? Offer, TimerState Timer)> AtLoginAsync(string playerId, DateOnly? localDate,
        IReadOnlyList<long> prizes, Func<int, int> pickSegment, long dayBonusPerDay, int longestStreak, IReadOnlyList<int> waits)
    {
        var today = localDate is { } d ? DayText(d) : null;
        var seen = await accounts.ReadWithLedgerAsync(s =>
        {
            var clock = PeekClock(s, playerId);
            var dailyDue = today is not null && prizes.Count > 0 && string.CompareOrdinal(clock?.DailyDate ?? "", today) < 0;
            return clock is { TimerSet: true } && !dailyDue ? TimerOf(clock.Value.TimerIndex, clock.Value.ReadyAt, waits) : null;
        });
        if (seen is not null) return (null, seen);
        return await accounts.WriteWithLedgerAsync(s => (
            localDate is { } date ? PayDaily(s, playerId, date, prizes, pickSegment, dayBonusPerDay, longestStreak) : null,
            ReadTimer(s, playerId, waits)));
    }

    /// <summary>The collect timer; a player's first look starts it at the first wait.</summary>
    public Task<TimerState> TimerAsync(string playerId, IReadOnlyList<int> waits) =>
        accounts.WriteWithLedgerAsync(s => ReadTimer(s, playerId, waits));

    /// <summary>Pays the timed chips when the wait has really ended, and starts the next wait of the cycle.</summary>
    public Task<TimerCollect> CollectTimerAsync(string playerId, IReadOnlyList<int> waits, IReadOnlyList<long> chips) =>
        accounts.WriteWithLedgerAsync(s =>
        {
            var state = ReadTimer(s, playerId, waits);
            if (state.SecondsLeft > 0) return new TimerCollect(false, 0, state, s.ChipsOf(playerId) ?? 0);
            var pay = Math.Max(0, chips[Math.Min(state.Index, chips.Count - 1)]);
            var balance = pay > 0 ? s.Transfer(playerId, pay, IAccountStore.House, "timed chips") : s.ChipsOf(playerId) ?? 0;
            var next = (state.Index + 1) % waits.Count;
            WriteTimer(s, playerId, next, clock.UtcNow.AddSeconds(waits[next]));
            return new TimerCollect(true, pay, new TimerState(next, waits[next]), balance);
        });

    /// <summary>Pays one watched video unless the day's count is reached; false when it is.</summary>
    public Task<(bool Paid, long Balance)> PayVideoAsync(string playerId, long chips, int perDay) =>
        accounts.WriteWithLedgerAsync(s =>
        {
            EnsureClock(s, playerId);
            var today = clock.UtcNow.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            var count = VideosOn(s, playerId, today);
            if (count >= perDay) return (false, s.ChipsOf(playerId) ?? 0);
            var balance = chips > 0 ? s.Transfer(playerId, chips, IAccountStore.House, "video bonus") : s.ChipsOf(playerId) ?? 0;
            using var mark = s.Command("UPDATE bonus_clock SET video_date = $d, video_count = $n WHERE player_id = $p");
            mark.Parameters.AddWithValue("$d", today);
            mark.Parameters.AddWithValue("$n", count + 1);
            mark.Parameters.AddWithValue("$p", playerId);
            mark.ExecuteNonQuery();
            return (true, balance);
        });

    /// <summary>Whether another video would still be paid today.</summary>
    public Task<bool> VideoAllowedAsync(string playerId, int perDay) =>
        accounts.WriteWithLedgerAsync(s =>
        {
            EnsureClock(s, playerId);
            return VideosOn(s, playerId, clock.UtcNow.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)) < perDay;
        });

    // --- internals ---

    private DailyOffer? PayDaily(SqliteLedgerScope s, string playerId, DateOnly localDate, IReadOnlyList<long> prizes,
        Func<int, int> pickSegment, long dayBonusPerDay, int longestStreak)
    {
        if (prizes.Count == 0 || s.ChipsOf(playerId) is null) return null;
        var (lastDate, streak) = ReadDaily(s, playerId);
        var today = DayText(localDate);
        if (string.CompareOrdinal(lastDate, today) >= 0) return null;
        var yesterday = DayText(localDate.AddDays(-1));
        var day = lastDate == yesterday ? Math.Min(streak + 1, Math.Max(1, longestStreak)) : 1;
        var segment = pickSegment(prizes.Count);
        var prize = Math.Max(0, prizes[segment]);
        var dayBonus = Math.Max(0, dayBonusPerDay) * day;
        var total = prize + dayBonus;
        var balance = total > 0 ? s.Transfer(playerId, total, IAccountStore.House, "daily bonus") : s.ChipsOf(playerId)!.Value;
        using (var mark = s.Command("UPDATE bonus_clock SET daily_date = $d, daily_streak = $n WHERE player_id = $p"))
        {
            mark.Parameters.AddWithValue("$d", today);
            mark.Parameters.AddWithValue("$n", day);
            mark.Parameters.AddWithValue("$p", playerId);
            mark.ExecuteNonQuery();
        }
        return new DailyOffer(segment, prize, day, dayBonus, total, balance);
    }

    private static string DayText(DateOnly date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private readonly record struct ClockRow(string DailyDate, int TimerIndex, string ReadyAt)
    {
        public bool TimerSet => ReadyAt.Length > 0;
    }

    /// <summary>The player's bonus clock as stored, without creating it (null when there is none yet).</summary>
    private static ClockRow? PeekClock(SqliteLedgerScope s, string playerId)
    {
        using var cmd = s.Command("SELECT daily_date, timer_index, timer_ready_at FROM bonus_clock WHERE player_id = $p");
        cmd.Parameters.AddWithValue("$p", playerId);
        using var r = cmd.ExecuteReader();
        return r.Read() ? new ClockRow(r.GetString(0), r.GetInt32(1), r.GetString(2)) : null;
    }

    /// <summary>The timer from its stored step and end; null when the end is unreadable (the writer starts it again).</summary>
    private TimerState? TimerOf(int index, string readyAt, IReadOnlyList<int> waits)
    {
        if (!DateTimeOffset.TryParse(readyAt, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var ready)) return null;
        var left = (int)Math.Ceiling((ready - clock.UtcNow).TotalSeconds);
        return new TimerState(Math.Clamp(index, 0, waits.Count - 1), Math.Max(0, left));
    }


    private static void SetDeck(SqliteLedgerScope s, string playerId, string sku)
    {
        using var cmd = s.Command("UPDATE players SET deck_sku = $k WHERE id = $p");
        cmd.Parameters.AddWithValue("$k", sku);
        cmd.Parameters.AddWithValue("$p", playerId);
        cmd.ExecuteNonQuery();
    }

    private static void EnsureClock(SqliteLedgerScope s, string playerId)
    {
        using var cmd = s.Command("INSERT INTO bonus_clock (player_id) VALUES ($p) ON CONFLICT DO NOTHING");
        cmd.Parameters.AddWithValue("$p", playerId);
        cmd.ExecuteNonQuery();
    }

    private static (string Date, int Streak) ReadDaily(SqliteLedgerScope s, string playerId)
    {
        EnsureClock(s, playerId);
        using var cmd = s.Command("SELECT daily_date, daily_streak FROM bonus_clock WHERE player_id = $p");
        cmd.Parameters.AddWithValue("$p", playerId);
        using var r = cmd.ExecuteReader();
        return r.Read() ? (r.GetString(0), r.GetInt32(1)) : ("", 0);
    }

    private TimerState ReadTimer(SqliteLedgerScope s, string playerId, IReadOnlyList<int> waits)
    {
        EnsureClock(s, playerId);
        var row = PeekClock(s, playerId)!.Value;
        if (TimerOf(row.TimerIndex, row.ReadyAt, waits) is { } timer) return timer;
        var index = Math.Clamp(row.TimerIndex, 0, waits.Count - 1);
        WriteTimer(s, playerId, index, clock.UtcNow.AddSeconds(waits[index]));
        return new TimerState(index, waits[index]);
    }

    private void WriteTimer(SqliteLedgerScope s, string playerId, int index, DateTimeOffset readyAt)
    {
        using var cmd = s.Command("UPDATE bonus_clock SET timer_index = $i, timer_ready_at = $r WHERE player_id = $p");
        cmd.Parameters.AddWithValue("$i", index);
        cmd.Parameters.AddWithValue("$r", readyAt.ToString("O", CultureInfo.InvariantCulture));
        cmd.Parameters.AddWithValue("$p", playerId);
        cmd.ExecuteNonQuery();
    }

    private static int VideosOn(SqliteLedgerScope s, string playerId, string day)
    {
        using var cmd = s.Command("SELECT video_date, video_count FROM bonus_clock WHERE player_id = $p");
        cmd.Parameters.AddWithValue("$p", playerId);
        using var r = cmd.ExecuteReader();
        return r.Read() && r.GetString(0) == day ? r.GetInt32(1) : 0;
    }
}
