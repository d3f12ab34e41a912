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

/// <summary>
/// A login's bonus as read beside the writer: what the answer shows, and whether a write must follow to make it
/// so (a day to pay, a timer to start from <paramref name="DecidedAt"/>).
/// </summary>
public sealed record LoginBonus(DailyOffer? Offer, TimerState Timer, bool WriteDue, DateTimeOffset DecidedAt);

/// <summary>A collection of the timed chips: paid (0 when not ready yet) and the next wait.</summary>
public sealed record TimerCollect(bool Paid, long Chips, TimerState Next, long Balance);

/// <summary>
/// The economy's rules over its records (<see cref="IEconomyRecords"/>), always written in the same transaction as
/// the chips they move (through the account store's writer), so a crash or a retry can neither lose nor double a credit.
/// </summary>
public sealed class EconomyStore(ILedgerTransactions accounts, IEconomyRecords records, IServerClock clock)
{
    /// <summary>
    /// Credits one store transaction once: a transaction id already recorded returns the reply it got then and
    /// moves nothing; otherwise <paramref name="credit"/> moves the chips and its reply is kept with the id.
    /// </summary>
    public Task<PurchaseOutcome> CreditPurchaseAsync(string store, string transactionId, string playerId, string planId,
        Func<ILedgerScope, Task<JsonObject>> credit) =>
        accounts.WriteWithLedgerAsync(async s =>
        {
            if (await records.FindPurchaseAsync(s, store, transactionId) is { } found)
            {
                var kept = JsonNode.Parse(found.Reply) as JsonObject ?? new JsonObject();
                return new PurchaseOutcome(kept, false, found.Owner, await s.ChipsOfAsync(playerId) ?? 0);
            }
            var reply = await credit(s);
            await records.AddPurchaseAsync(s, store, transactionId, playerId, planId, reply.ToJsonString(), clock.UtcNow);
            return new PurchaseOutcome(reply, true, playerId, await s.ChipsOfAsync(playerId) ?? 0);
        });

    /// <summary>Records an owned deck and makes it the chosen one (inside a purchase's transaction).</summary>
    public async Task GrantDeckAsync(ILedgerScope s, string playerId, string sku)
    {
        await records.OwnDeckAsync(s, playerId, sku, clock.UtcNow);
        await records.SetDeckAsync(s, playerId, sku);
    }

    public Task<IReadOnlySet<string>> OwnedDecksAsync(string playerId) =>
        accounts.ReadWithLedgerAsync(s => records.OwnedDecksAsync(s, playerId));

    /// <summary>Chooses an owned deck ("" for the standard one); false when the deck is not the player's.</summary>
    public Task<bool> SelectDeckAsync(string playerId, string sku) =>
        accounts.WriteWithLedgerAsync(async s =>
        {
            if (sku.Length > 0 && !await records.OwnsDeckAsync(s, playerId, sku)) return false;
            await records.SetDeckAsync(s, playerId, sku);
            return true;
        });

    /// <summary>
    /// Pays the daily bonus when <paramref name="localDate"/> is a later calendar day than the last one paid:
    /// the segment <paramref name="pickSegment"/> chooses plus the streak's day bonus, in one transaction.
    /// </summary>
    public Task<DailyOffer?> OfferDailyAsync(string playerId, DateOnly localDate, IReadOnlyList<long> prizes,
        Func<int, int> pickSegment, long dayBonusPerDay, int longestStreak) =>
        accounts.WriteWithLedgerAsync(s => PayDailyAsync(s, playerId, localDate, prizes, pickSegment, dayBonusPerDay, longestStreak));

    /// <summary>
    /// What a login shows: the daily bonus for <paramref name="localDate"/> (null: none asked, or already paid) and
    /// the collect timer. Read beside the writer; only a day to pay or a timer to start takes it, once for both,
    /// and decides again inside that write.
    /// </summary>
    public async Task<(DailyOffer? Offer, TimerState Timer)> AtLoginAsync(string playerId, DateOnly? localDate,
        IReadOnlyList<long> prizes, Func<int, int> pickSegment, long dayBonusPerDay, int longestStreak, IReadOnlyList<int> waits)
    {
        var today = localDate is { } d ? DayText(d) : null;
        var seen = await accounts.ReadWithLedgerAsync(async s =>
        {
            var stored = await records.PeekClockAsync(s, playerId);
            var dailyDue = today is not null && prizes.Count > 0 && string.CompareOrdinal(stored?.DailyDate ?? "", today) < 0;
            return stored is { TimerReadyAt: { } ready } && !dailyDue ? TimerOf(stored.TimerIndex, ready, waits) : null;
        });
        if (seen is not null) return (null, seen);
        return await accounts.WriteWithLedgerAsync(async s => (
            localDate is { } date ? await PayDailyAsync(s, playerId, date, prizes, pickSegment, dayBonusPerDay, longestStreak) : null,
            await ReadTimerAsync(s, playerId, waits)));
    }

    /// <summary>
    /// What a login shows, read without the writer: the day due for <paramref name="localDate"/> (null: none asked,
    /// or already paid) with the segment <paramref name="segmentOf"/> gives, and the collect timer. The segment must
    /// be the same on every call for that player and day: <see cref="SettleLoginAsync"/> pays what was shown after
    /// the answer went out, and a login before that write lands (or after a crash lost it) shows the same again.
    /// </summary>
    public Task<LoginBonus> PeekLoginAsync(string playerId, DateOnly? localDate, IReadOnlyList<long> prizes,
        Func<int, int> segmentOf, long dayBonusPerDay, int longestStreak, IReadOnlyList<int> waits)
    {
        var now = clock.UtcNow;
        return accounts.ReadWithLedgerAsync(async s =>
        {
            var stored = await records.PeekClockAsync(s, playerId);
            DailyOffer? offer = null;
            if (localDate is { } date && prizes.Count > 0 && await s.ChipsOfAsync(playerId) is { } chips)
                offer = DueOffer(stored?.DailyDate ?? "", stored?.DailyStreak ?? 0, date, prizes, segmentOf, dayBonusPerDay, longestStreak, chips);
            var timer = stored is { TimerReadyAt: { } ready } ? TimerOf(stored.TimerIndex, ready, waits) : null;
            var index = Math.Clamp(stored?.TimerIndex ?? 0, 0, waits.Count - 1);
            return new LoginBonus(offer, timer ?? new TimerState(index, waits[index]), offer is not null || timer is null, now);
        });
    }

    /// <summary>
    /// Writes what <see cref="PeekLoginAsync"/> showed: pays the day unless it is paid already (the day is decided
    /// again inside the write, so logins at once pay it once) and starts a timer not yet running at the time shown.
    /// </summary>
    public Task SettleLoginAsync(string playerId, DateOnly? localDate, IReadOnlyList<long> prizes, Func<int, int> segmentOf,
        long dayBonusPerDay, int longestStreak, IReadOnlyList<int> waits, DateTimeOffset decidedAt) =>
        accounts.WriteWithLedgerAsync(async s =>
        {
            if (localDate is { } date) await PayDailyAsync(s, playerId, date, prizes, segmentOf, dayBonusPerDay, longestStreak);
            await ReadTimerAsync(s, playerId, waits, decidedAt);
            return true;
        });

    /// <summary>The collect timer; a player's first look starts it at the first wait.</summary>
    public Task<TimerState> TimerAsync(string playerId, IReadOnlyList<int> waits) =>
        accounts.WriteWithLedgerAsync(s => ReadTimerAsync(s, playerId, waits));

    /// <summary>Pays the timed chips when the wait has really ended, and starts the next wait of the cycle.</summary>
    public Task<TimerCollect> CollectTimerAsync(string playerId, IReadOnlyList<int> waits, IReadOnlyList<long> chips) =>
        accounts.WriteWithLedgerAsync(async s =>
        {
            var state = await ReadTimerAsync(s, playerId, waits);
            if (state.SecondsLeft > 0) return new TimerCollect(false, 0, state, await s.ChipsOfAsync(playerId) ?? 0);
            var pay = Math.Max(0, chips[Math.Min(state.Index, chips.Count - 1)]);
            var balance = pay > 0 ? await s.TransferAsync(playerId, pay, IAccountStore.House, "timed chips") : await s.ChipsOfAsync(playerId) ?? 0;
            var next = (state.Index + 1) % waits.Count;
            await records.SetTimerAsync(s, playerId, next, clock.UtcNow.AddSeconds(waits[next]));
            return new TimerCollect(true, pay, new TimerState(next, waits[next]), balance);
        });

    /// <summary>Pays one watched video unless the day's count is reached; false when it is.</summary>
    public Task<(bool Paid, long Balance)> PayVideoAsync(string playerId, long chips, int perDay) =>
        accounts.WriteWithLedgerAsync(async s =>
        {
            var stored = await records.LockClockAsync(s, playerId);
            var today = VideoDay();
            var count = VideosOn(stored, today);
            if (count >= perDay) return (false, await s.ChipsOfAsync(playerId) ?? 0);
            var balance = chips > 0 ? await s.TransferAsync(playerId, chips, IAccountStore.House, "video bonus") : await s.ChipsOfAsync(playerId) ?? 0;
            await records.SetVideosAsync(s, playerId, today, count + 1);
            return (true, balance);
        });

    /// <summary>Whether another video would still be paid today.</summary>
    public Task<bool> VideoAllowedAsync(string playerId, int perDay) =>
        accounts.WriteWithLedgerAsync(async s => VideosOn(await records.LockClockAsync(s, playerId), VideoDay()) < perDay);

    // --- internals ---

    private async Task<DailyOffer?> PayDailyAsync(ILedgerScope s, string playerId, DateOnly localDate, IReadOnlyList<long> prizes,
        Func<int, int> pickSegment, long dayBonusPerDay, int longestStreak)
    {
        if (prizes.Count == 0 || await s.ChipsOfAsync(playerId) is not { } chips) return null;
        var stored = await records.LockClockAsync(s, playerId);
        if (DueOffer(stored.DailyDate, stored.DailyStreak, localDate, prizes, pickSegment, dayBonusPerDay, longestStreak, chips) is not { } due)
            return null;
        var balance = due.Total > 0 ? await s.TransferAsync(playerId, due.Total, IAccountStore.House, "daily bonus") : chips;
        await records.SetDailyAsync(s, playerId, DayText(localDate), due.Day);
        return due with { Balance = balance };
    }

    /// <summary>The day's offer when <paramref name="localDate"/> is later than the last day paid; null otherwise.</summary>
    private static DailyOffer? DueOffer(string lastDate, int streak, DateOnly localDate, IReadOnlyList<long> prizes,
        Func<int, int> pickSegment, long dayBonusPerDay, int longestStreak, long chips)
    {
        if (string.CompareOrdinal(lastDate, DayText(localDate)) >= 0) return null;
        var day = lastDate == DayText(localDate.AddDays(-1)) ? Math.Min(streak + 1, Math.Max(1, longestStreak)) : 1;
        var segment = pickSegment(prizes.Count);
        var prize = Math.Max(0, prizes[segment]);
        var dayBonus = Math.Max(0, dayBonusPerDay) * day;
        return new DailyOffer(segment, prize, day, dayBonus, prize + dayBonus, chips + prize + dayBonus);
    }

    private static string DayText(DateOnly date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private string VideoDay() => clock.UtcNow.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static int VideosOn(BonusClock stored, string day) => stored.VideoDate == day ? stored.VideoCount : 0;

    /// <summary>The timer from its stored step and end.</summary>
    private TimerState TimerOf(int index, DateTimeOffset ready, IReadOnlyList<int> waits)
    {
        var left = (int)Math.Ceiling((ready - clock.UtcNow).TotalSeconds);
        return new TimerState(Math.Clamp(index, 0, waits.Count - 1), Math.Max(0, left));
    }

    /// <summary>The stored timer; one not started yet (or unreadable) starts at its step's wait.</summary>
    private Task<TimerState> ReadTimerAsync(ILedgerScope s, string playerId, IReadOnlyList<int> waits) =>
        ReadTimerAsync(s, playerId, waits, clock.UtcNow);

    /// <summary>The stored timer; one not started yet (or unreadable) starts at <paramref name="startAt"/>.</summary>
    private async Task<TimerState> ReadTimerAsync(ILedgerScope s, string playerId, IReadOnlyList<int> waits, DateTimeOffset startAt)
    {
        var stored = await records.LockClockAsync(s, playerId);
        if (stored.TimerReadyAt is { } ready) return TimerOf(stored.TimerIndex, ready, waits);
        var index = Math.Clamp(stored.TimerIndex, 0, waits.Count - 1);
        await records.SetTimerAsync(s, playerId, index, startAt.AddSeconds(waits[index]));
        return new TimerState(index, waits[index]);
    }
}
