/*
 * Runs one set of economy tests against whichever database a subclass opens. A node pairs an
 * account store with an economy store that writes through the ledger the account store lends, so
 * payments and balances meet in one database. Tests create players through the first node, call
 * the economy store and then check the reply, the balance and the ledger sum. All nodes share one
 * manual clock, so time moves only when a test advances it. A new player holds 10,000 chips, which
 * the expected balances build on.
 */
using System.Text.Json.Nodes;
using Tonk.Server.Accounts;
using Tonk.Server.Economy;
using Tonk.Server.Hosting;
using Tonk.Server.Storage;
using Tonk.Server.Tests.Support;

namespace Tonk.Server.Tests.Economy;

/// <summary>
/// What the economy's records must do on every database: a store transaction credited once, decks owned and chosen,
/// the daily bonus once a day with its streak, the collect timer's cycle and the video count per day.
/// </summary>
public abstract class EconomyStoreContract : IDisposable
{
    /// <summary>
    /// Starts at noon, so advancing by a whole day lands on the next calendar date and shorter
    /// steps of a few minutes stay within the same one.
    /// </summary>
    protected readonly ManualServerClock Clock = new(new DateTimeOffset(2026, 3, 2, 12, 0, 0, TimeSpan.Zero));
    /// <summary>
    /// Each account store NewNode opened, kept so that Dispose can close them all.
    /// </summary>
    private readonly List<IDisposable> _owned = [];
    private Node? _first;

    protected sealed record Node(IAccountStore Accounts, EconomyStore Economy);

    /// <summary>An account store on this test's own database, with the ledger it lends.</summary>
    protected abstract (IAccountStore Accounts, ILedgerTransactions Ledger) OpenAccounts();
    /// <summary>
    /// The database-specific reads and writes of the economy's records; NewNode asks for them once
    /// per node.
    /// </summary>
    protected abstract IEconomyRecords Records();

    /// <summary>
    /// Each call opens another account store on the same database, which lets a test act as several
    /// servers. The node is not remembered as the first one, so Accounts and Economy still open
    /// their own.
    /// </summary>
    protected Node NewNode()
    {
        var (accounts, ledger) = OpenAccounts();
        _owned.Add((IDisposable)accounts);
        return new Node(accounts, new EconomyStore(ledger, Records(), Clock));
    }

    /// <summary>
    /// Opened on first use and then kept, so that every helper in a test talks to the same node.
    /// </summary>
    private Node First => _first ??= NewNode();
    protected IAccountStore Accounts => First.Accounts;
    protected EconomyStore Economy => First.Economy;

    /// <summary>
    /// Finds or creates by device, so the same device name gives the same player within a test.
    /// </summary>
    protected async Task<string> PlayerAsync(string device) => (await Accounts.FindOrCreateAsync(new LoginIdentity("guest", device, "", "", ""))).Id;

    /// <summary>
    /// Makes the work a purchase runs inside its ledger scope: move the chips, then return the
    /// reply. That reply is what a repeat of the transaction gets back, so it must hold what the
    /// client needs.
    /// </summary>
    protected static Func<ILedgerScope, Task<JsonObject>> Chips(string player, long chips) => async s =>
    {
        await s.TransferAsync(player, chips, "store:sandbox", "purchase");
        return new JsonObject { ["chips"] = chips };
    };

    [SkippableFact]
    public async Task A_store_transaction_is_credited_once_and_answers_its_first_reply_again()
    {
        var ann = await PlayerAsync("ann");
        var bob = await PlayerAsync("bob");
        // 10,000 at the start plus 5,000 bought gives 15,000.
        var first = await Economy.CreditPurchaseAsync("sandbox", "T-1", ann, "chips_1", Chips(ann, 5_000));
        Assert.Equal((true, ann, 15_000L), (first.Credited, first.OwnerId, first.Balance));

        // The repeat reports no credit and an unchanged 15,000, yet its reply still carries the
        // 5,000 of the first call.
        var again = await Economy.CreditPurchaseAsync("sandbox", "T-1", ann, "chips_1", Chips(ann, 5_000));
        Assert.Equal((false, 15_000L, 5_000L), (again.Credited, again.Balance, (long)again.Reply["chips"]!));
        // the same id from another player credits nobody and names its owner
        var stolen = await Economy.CreditPurchaseAsync("sandbox", "T-1", bob, "chips_1", Chips(bob, 5_000));
        // The balance here is that of the caller, bob, still at 10,000, while the owner named is
        // ann.
        Assert.Equal((false, ann, 10_000L), (stolen.Credited, stolen.OwnerId, stolen.Balance));
        // the same id at another store is another transaction
        Assert.True((await Economy.CreditPurchaseAsync("other", "T-1", bob, "chips_1", Chips(bob, 5_000))).Credited);
        // Chips given to players are offset by entries on the other side of each transfer, so the
        // whole ledger adds up to zero. A sum other than zero means chips appeared or vanished
        // outside a transfer.
        Assert.Equal(0, await Accounts.LedgerSumAsync());
    }

    [SkippableFact]
    public async Task A_credit_that_fails_keeps_no_record_and_can_be_credited_later()
    {
        var ann = await PlayerAsync("ann");
        // The exception must reach the caller and undo the transaction record with it. Were the
        // record kept, the retry below would count as a repeat and the player would never get the
        // chips.
        await Assert.ThrowsAsync<InvalidOperationException>(() =>
            Economy.CreditPurchaseAsync("sandbox", "T-2", ann, "chips_1", s => throw new InvalidOperationException("store down")));
        Assert.True((await Economy.CreditPurchaseAsync("sandbox", "T-2", ann, "chips_1", Chips(ann, 100))).Credited);
        // 10,000 plus the 100 of the retry alone.
        Assert.Equal(10_100, (await Accounts.GetAsync(ann))!.Chips);
    }

    [SkippableFact]
    public async Task A_bought_deck_is_owned_and_chosen_and_only_owned_decks_can_be_chosen()
    {
        var ann = await PlayerAsync("ann");
        await Economy.CreditPurchaseAsync("sandbox", "D-1", ann, "deck_gold", async s =>
        {
            // Granting inside the purchase scope ties the deck to the transaction record. It also
            // selects the deck, as the check on SelectedDeckSku shows.
            await Economy.GrantDeckAsync(s, ann, "deck_gold");
            return new JsonObject { ["deck"] = true };
        });
        Assert.Equal(["deck_gold"], await Economy.OwnedDecksAsync(ann));
        Assert.Equal("deck_gold", (await Accounts.GetAsync(ann))!.SelectedDeckSku);
        Assert.False(await Economy.SelectDeckAsync(ann, "deck_red"));
        // An empty sku clears the choice and needs no ownership. The deck stays owned, so it can
        // be chosen again two lines on.
        Assert.True(await Economy.SelectDeckAsync(ann, ""));
        Assert.Equal("", (await Accounts.GetAsync(ann))!.SelectedDeckSku);
        Assert.True(await Economy.SelectDeckAsync(ann, "deck_gold"));
        Assert.Empty(await Economy.OwnedDecksAsync(await PlayerAsync("bob")));
    }

    [SkippableFact]
    public async Task The_daily_bonus_pays_once_a_day_and_its_streak_grows_on_following_days_up_to_its_longest()
    {
        var ann = await PlayerAsync("ann");
        long[] prizes = [100, 200, 300];
        var day = new DateOnly(2026, 3, 2);
        // The chooser always picks index 1, which makes the prize 200 from the list above.
        Task<DailyOffer?> Offer(DateOnly d) => Economy.OfferDailyAsync(ann, d, prizes, _ => 1, dayBonusPerDay: 10, longestStreak: 3);

        // Day 1 of the streak adds 1 x 10 to the prize of 200, so 210 is paid and the balance
        // becomes 10,210.
        Assert.Equal((1, 200L, 1, 10L, 210L, 10_210L), Shape(await Offer(day)));
        Assert.Null(await Offer(day));
        // A date before the last paid one is refused as well, so a date that steps back cannot pay
        // again.
        Assert.Null(await Offer(day.AddDays(-1)));
        Assert.Equal(2, (await Offer(day.AddDays(1)))!.Day);
        Assert.Equal(3, (await Offer(day.AddDays(2)))!.Day);
        // The fourth day in a row stays at 3, the longest streak passed in.
        Assert.Equal(3, (await Offer(day.AddDays(3)))!.Day);
        // a day missed starts the streak again
        Assert.Equal(1, (await Offer(day.AddDays(5)))!.Day);
        // An unknown player gets no offer instead of an exception.
        Assert.Null(await Economy.OfferDailyAsync("nobody", day, prizes, _ => 0, 10, 3));
        Assert.Equal(0, await Accounts.LedgerSumAsync());

        static (int, long, int, long, long, long) Shape(DailyOffer? o) => (o!.Segment, o.Prize, o.Day, o.DayBonus, o.Total, o.Balance);
    }

    [SkippableFact]
    public async Task The_collect_timer_starts_on_first_look_pays_only_when_its_wait_ended_and_cycles()
    {
        var ann = await PlayerAsync("ann");
        int[] waits = [60, 120];
        long[] chips = [50, 80];
        // The first look starts the timer at step 0 with its full 60 seconds; without it there
        // would be no running wait to measure.
        Assert.Equal(new TimerState(0, 60), await Economy.TimerAsync(ann, waits));
        Clock.Advance(TimeSpan.FromSeconds(30));
        // After 30 of 60 seconds nothing is paid, and the refused attempt does not restart the
        // wait.
        var early = await Economy.CollectTimerAsync(ann, waits, chips);
        Assert.Equal((false, 0L, new TimerState(0, 30), 10_000L), (early.Paid, early.Chips, early.Next, early.Balance));

        Clock.Advance(TimeSpan.FromSeconds(30));
        // At exactly 60 seconds the wait is over: step 0 pays 50 and step 1 begins with 120
        // seconds.
        var paid = await Economy.CollectTimerAsync(ann, waits, chips);
        Assert.Equal((true, 50L, new TimerState(1, 120), 10_050L), (paid.Paid, paid.Chips, paid.Next, paid.Balance));
        // 200 seconds is more than the 120 of step 1. The time left stops at 0 and the step waits
        // for a collect, so the extra 80 seconds do not carry over.
        Clock.Advance(TimeSpan.FromSeconds(200));
        Assert.Equal(new TimerState(1, 0), await Economy.TimerAsync(ann, waits));
        // Step 1 pays 80 and, being the last, leads back to step 0. The pattern only names the
        // result so that two of its fields can be compared.
        Assert.Equal((80L, new TimerState(0, 60)), await Economy.CollectTimerAsync(ann, waits, chips) is var c ? (c.Chips, c.Next) : default);

        // a login shows the running timer without taking a write, and the daily bonus with it when due
        var (offer, timer) = await Economy.AtLoginAsync(ann, new DateOnly(2026, 3, 2), [100], _ => 0, 0, 1, waits);
        Assert.Equal((100L, new TimerState(0, 60)), (offer!.Total, timer));
        // The second login on the same date has no offer, but still reports the timer.
        Assert.Equal(((DailyOffer?)null, new TimerState(0, 60)), await Economy.AtLoginAsync(ann, new DateOnly(2026, 3, 2), [100], _ => 0, 0, 1, waits));
    }

    [SkippableFact]
    public async Task Videos_are_paid_up_to_the_days_count_and_the_count_starts_again_the_next_day()
    {
        var ann = await PlayerAsync("ann");
        // Asking does not use up the count: both payments that follow still succeed.
        Assert.True(await Economy.VideoAllowedAsync(ann, 2));
        Assert.Equal((true, 10_300L), await Economy.PayVideoAsync(ann, 300, 2));
        Assert.Equal((true, 10_600L), await Economy.PayVideoAsync(ann, 300, 2));
        Assert.False(await Economy.VideoAllowedAsync(ann, 2));
        // The third payment of the day is refused and returns the unchanged balance.
        Assert.Equal((false, 10_600L), await Economy.PayVideoAsync(ann, 300, 2));
        Clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal((true, 10_900L), await Economy.PayVideoAsync(ann, 300, 2));
    }

    /// <summary>
    /// Subclasses call this before they remove their database, because the stores must let go of it
    /// first.
    /// </summary>
    public virtual void Dispose()
    {
        foreach (var owned in _owned) owned.Dispose();
    }
}
