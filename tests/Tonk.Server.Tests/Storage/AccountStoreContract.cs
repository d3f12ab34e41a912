/*
 * Holds the behaviour tests shared by account stores on different databases; a derived class only
 * supplies OpenStore. Tests get their stores through NewStore, which remembers them so that
 * Dispose can close them. Chips move as two-sided ledger entries, so the tests keep returning to
 * two rules: the whole ledger sums to zero, and a player's balance equals the sum of that player's
 * entries. Time-based rules are tested by advancing the shared manual clock, so a derived class
 * must pass Clock and Options to its store.
 */
using Tonk.Server.Accounts;
using Tonk.Server.Hosting;
using Tonk.Server.Storage;
using Tonk.Server.Tests.Support;

namespace Tonk.Server.Tests.Storage;

/// <summary>What every account store must do, whichever database it writes to; one derived class per store.</summary>
public abstract class AccountStoreContract : IDisposable
{
    /// <summary>
    /// Two targets are enough to test the end of the list: from level 3 on, the last target of 200
    /// applies again.
    /// </summary>
    protected readonly ServerOptions Options = new() { LevelTargets = [100, 200], LevelUpBonusPerLevel = 500 };
    protected readonly ManualServerClock Clock = new();
    private readonly List<IDisposable> _stores = [];

    /// <summary>A store on this test's own database; every call opens another "node" on the same one.</summary>
    protected IAccountStore NewStore()
    {
        var store = OpenStore();
        // The cast makes IDisposable a requirement for the store, although IAccountStore as the
        // return type does not say so.
        _stores.Add((IDisposable)store);
        return store;
    }

    /// <summary>
    /// Repeated calls within a test must open the same database. SkippableFact lets an
    /// implementation skip the test by throwing a skip exception, for instance when its database
    /// cannot be reached.
    /// </summary>
    protected abstract IAccountStore OpenStore();

    protected static LoginIdentity Guest(string device) => new("guest", device, "", "", "");

    [SkippableFact]
    public async Task New_players_start_with_the_starting_chips_credited_from_the_house()
    {
        var store = NewStore();
        // Both lookups answer null for an unknown login and must not create the player; only
        // FindOrCreateAsync does that.
        Assert.Null(await store.FindAsync("guest", "dev-1"));
        Assert.Null(await store.FindLoginAsync("guest", "dev-1"));
        var p = await store.FindOrCreateAsync(Guest("dev-1"));
        Assert.Equal(10_000, p.Chips);
        // a returning login is read as it stands, with nothing written
        Assert.Equal((p.Id, p.Chips, p.Name), await store.FindAsync("guest", "dev-1") is { } found ? (found.Id, found.Chips, found.Name) : default);
        Assert.Equal(1, p.Level);
        Assert.Equal(100, p.LevelTarget);
        Assert.Equal(p.Id, (await store.FindOrCreateAsync(Guest("dev-1"))).Id);
        Assert.Equal(p.Id, await store.FindLoginAsync("guest", "dev-1"));
        Assert.NotEqual(p.Id, (await store.FindOrCreateAsync(Guest("dev-2"))).Id);
        // Two players were created with 10,000 each, so the house stands at -20,000; the repeated
        // dev-1 login must not be credited again.
        Assert.Equal(-20_000, await store.LedgerBalanceAsync(IAccountStore.House));
        Assert.Equal(0, await store.LedgerSumAsync());
    }

    [SkippableFact]
    public async Task Account_logins_refresh_name_and_picture_but_guests_keep_theirs()
    {
        var store = NewStore();
        var g = await store.FindOrCreateAsync(new LoginIdentity("google", "g-1", "Gail", "pic-1", "g@x.y"));
        Assert.False(g.IsBot);
        var again = await store.FindOrCreateAsync(new LoginIdentity("google", "g-1", "Gail B", "", ""));
        // Only the name changes with the second login; the picture and email keep their first
        // values.
        Assert.Equal((g.Id, "Gail B", "pic-1", "g@x.y"), (again.Id, again.Name, again.Avatar, again.Email));
        var guest = await store.FindOrCreateAsync(Guest("dev"));
        Assert.StartsWith("Guest ", guest.Name);
        // The public id at the end of the name is how guests are told apart.
        Assert.EndsWith(guest.PublicId, guest.Name);
    }

    [SkippableFact]
    public async Task A_transfer_that_would_go_negative_writes_nothing()
    {
        var store = NewStore();
        var p = await store.FindOrCreateAsync(Guest("dev"));
        // The delta is seen from the player: -10,000 empties the account into the pot. Landing on
        // exactly zero is allowed.
        var ok = await store.TransferAsync(p.Id, -10_000, "pot:t1:1", "boot");
        Assert.True(ok.Ok);
        Assert.Equal(0, ok.Balance);

        // One chip below zero is refused by result, not by exception, and the balance returned is
        // the unchanged one.
        var refused = await store.TransferAsync(p.Id, -1, "pot:t1:2", "boot");
        Assert.False(refused.Ok);
        Assert.Equal(0, refused.Balance);
        Assert.Equal(0, (await store.GetAsync(p.Id))!.Chips);
        Assert.Equal(0, await store.LedgerBalanceAsync(p.Id));
        // The other side must be untouched too, or the pot would hold a chip that nobody paid.
        Assert.Equal(0, await store.LedgerBalanceAsync("pot:t1:2"));
        Assert.False((await store.TransferAsync("nobody", 5, "house", "x")).Ok);
        // A zero move succeeds and reports the current balance; the var pattern only names the
        // result so two of its fields can be compared.
        Assert.Equal((true, 0L), ((await store.TransferAsync(p.Id, 0, "house", "x")) is var z ? (z.Ok, z.Balance) : default));
        // The same account on both sides is a caller's mistake and throws, unlike a lack of chips.
        await Assert.ThrowsAsync<ArgumentException>(() => store.TransferAsync(p.Id, 5, p.Id, "self"));
    }

    [SkippableFact]
    public async Task Concurrent_transfers_keep_balances_non_negative_and_the_ledger_at_zero()
    {
        var store = NewStore();
        var players = new List<PlayerRecord>();
        for (var i = 0; i < 4; i++) players.Add(await store.FindOrCreateAsync(Guest("dev-" + i)));

        // Each player tries to pay far more than it has into pots, while winnings flow back.
        var work = Enumerable.Range(0, 400).Select(i => Task.Run(async () =>
        {
            var p = players[i % players.Count];
            // Player 0 gets i = 0, 4, 8 and so on: 34 wins of 700 and 66 payments of 900. With the
            // starting chips that is 33,800 against 59,400, so refusals are certain in whatever
            // order the tasks run.
            var delta = i % 3 == 0 ? 700 : -900;
            var r = await store.TransferAsync(p.Id, delta, $"pot:t{i % 5}:1", delta > 0 ? "win" : "boot");
            // A refused transfer counts as 0, so the sum per player is what the balance must have
            // moved by.
            return (p.Id, Moved: r.Ok ? delta : 0);
        }));
        var moves = await Task.WhenAll(work);

        Assert.Equal(0, await store.LedgerSumAsync());
        foreach (var p in players)
        {
            var now = (await store.GetAsync(p.Id))!;
            Assert.True(now.Chips >= 0);
            // The stored balance and the ledger are two records of the same chips; a race that
            // updated just one of them shows here.
            Assert.Equal(now.Chips, await store.LedgerBalanceAsync(p.Id));
            // every accepted move is in the balance: none was lost to another
            Assert.Equal(10_000 + moves.Where(m => m.Id == p.Id).Sum(m => (long)m.Moved), now.Chips);
        }
    }

    [SkippableFact]
    public async Task Level_up_carries_points_over_and_pays_the_bonus_through_the_ledger()
    {
        var store = NewStore();
        var p = await store.FindOrCreateAsync(Guest("dev"));
        var r = await store.AddLevelProgressAsync(p.Id, 90);
        // 90 is short of the first target of 100, so the points are kept and no bonus is paid.
        Assert.Equal((1, 90, 0, 0L), (r.Level, r.LevelProgress, r.LevelsGained, r.Bonus));

        // 90 + 250 = 340: level 1 needs 100, level 2 needs 200, 40 left in level 3 (which repeats 200).
        r = await store.AddLevelProgressAsync(p.Id, 250);
        Assert.Equal((3, 40, 200, 2), (r.Level, r.LevelProgress, r.LevelTarget, r.LevelsGained));
        // Each level gained pays 500 times the level reached: 1,000 for level 2 and 1,500 for
        // level 3, together 2,500.
        Assert.Equal(500 * 2 + 500 * 3, r.Bonus);
        Assert.Equal(10_000 + r.Bonus, r.Chips);
        Assert.Equal(0, await store.LedgerSumAsync());

        await store.RecordHandAsync(p.Id, new HandStats(Won: true, Tonk: true));
        await store.RecordHandAsync(p.Id, new HandStats(Won: false, Knocked: true));
        var now = (await store.GetAsync(p.Id))!;
        // Two hands were recorded, one won; the tonk came from the first and the knock from the
        // second.
        Assert.Equal((2, 1, 1, 1), (now.HandsPlayed, now.HandsWon, now.TonkCount, now.KnockCount));
    }

    [SkippableFact]
    public async Task An_areas_write_lent_the_ledger_commits_with_its_chip_moves_or_not_at_all()
    {
        var store = NewStore();
        var ledger = (ILedgerTransactions)store;
        var p = await store.FindOrCreateAsync(Guest("dev-lent"));
        // The callback's result is handed back after the commit, here the new balance of 10,000 +
        // 500.
        Assert.Equal(10_500, await ledger.WriteWithLedgerAsync(s => s.TransferAsync(p.Id, 500, IAccountStore.House, "test")));
        // The transfer inside succeeds before the exception, so this shows that 1,000 chips
        // already moved are rolled back and the exception still reaches the caller.
        await Assert.ThrowsAsync<InvalidOperationException>(() => ledger.WriteWithLedgerAsync<long>(async s =>
        {
            await s.TransferAsync(p.Id, 1_000, IAccountStore.House, "test");
            throw new InvalidOperationException("given up");
        }));
        // Inside a lent transaction an overdraft throws instead of returning a refusal, so the
        // area's own writes cannot commit without the chips.
        await Assert.ThrowsAsync<InvalidOperationException>(() => ledger.WriteWithLedgerAsync(s => s.TransferAsync(p.Id, -20_000, "pot:t1:1", "boot")));
        await Assert.ThrowsAsync<ArgumentException>(() => ledger.WriteWithLedgerAsync(s => s.TransferAsync(p.Id, 5, p.Id, "self")));

        Assert.Equal(10_500, await ledger.ReadWithLedgerAsync(s => s.ChipsOfAsync(p.Id)));
        Assert.Null(await ledger.ReadWithLedgerAsync(s => s.ChipsOfAsync("nobody")));
        // The session lent for reading offers the same transfer call but must reject it.
        await Assert.ThrowsAsync<InvalidOperationException>(() => ledger.ReadWithLedgerAsync(s => s.TransferAsync(p.Id, 5, IAccountStore.House, "test")));
        // Still the balance of the one successful write: none of the failed attempts left anything
        // behind.
        Assert.Equal(10_500, (await store.GetAsync(p.Id))!.Chips);
        Assert.Equal(0, await store.LedgerSumAsync());
    }

    [SkippableFact]
    public async Task Leaderboard_leaves_out_bots_and_sorts_by_chips()
    {
        var store = NewStore();
        var a = await store.FindOrCreateAsync(Guest("a"));
        var b = await store.FindOrCreateAsync(Guest("b"));
        // The gift puts b at 10,005, so the expected order cannot come from creation order.
        await store.TransferAsync(b.Id, 5, "house", "gift");
        // With a million chips the bot would lead the list if bots were not left out.
        var bot = await store.EnsureBotAsync("bot-1", "Bot", "3", 1_000_000);
        Assert.Equal((true, 1_000_000L), (bot.IsBot, bot.Chips));
        // a known bot is left as it is
        Assert.Equal(1_000_000, (await store.EnsureBotAsync("bot-1", "Bot", "3", 5)).Chips);
        var top = await store.TopByChipsAsync(10);
        Assert.Equal([b.Id, a.Id], top.Select(p => p.Id));
        Assert.Equal(0, await store.LedgerSumAsync());
    }

    [SkippableFact]
    public async Task Deleting_an_account_returns_its_chips_and_frees_its_login()
    {
        var store = NewStore();
        var p = await store.FindOrCreateAsync(new LoginIdentity("google", "g-1", "Gail", "pic", "g@x.y"));
        Assert.True(await store.DeleteAccountAsync(p.Id));
        // The player's row outlives the deletion with its personal fields overwritten, so records
        // that refer to the id still resolve.
        var gone = (await store.GetAsync(p.Id))!;
        Assert.Equal((0L, "Deleted player", ""), (gone.Chips, gone.Name, gone.Email));
        Assert.Empty(await store.TopByChipsAsync(10));
        // The same login now makes a new player instead of reviving the deleted one.
        Assert.NotEqual(p.Id, (await store.FindOrCreateAsync(new LoginIdentity("google", "g-1", "Gail", "", ""))).Id);
        Assert.Equal(0, await store.LedgerSumAsync());
        Assert.False(await store.DeleteAccountAsync("nobody"));
    }

    [SkippableFact]
    public async Task Settling_pots_refunds_net_stakes_once_and_leaves_notices_for_players_only()
    {
        var store = NewStore();
        var a = await store.FindOrCreateAsync(Guest("a"));
        var b = await store.FindOrCreateAsync(Guest("b"));
        var gone = await store.FindOrCreateAsync(Guest("gone"));
        await store.EnsureBotAsync("bot-1", "Bot", "3", 1_000);
        await store.TransferAsync(a.Id, -300, "pot:t1:1", "boot");
        // Part of the stake comes back during the round, so a has 300 - 100 = 200 left in the pot,
        // and only that is refunded.
        await store.TransferAsync(a.Id, 100, "pot:t1:1", "penalty paid back");
        await store.TransferAsync(b.Id, -300, "pot:t1:1", "boot");
        await store.TransferAsync("bot-1", -300, "pot:t1:1", "boot");
        await store.TransferAsync(gone.Id, -300, "pot:t1:1", "boot");
        // The deleted player's 300 must appear in no refund, yet the pot still has to end at zero.
        await store.DeleteAccountAsync(gone.Id);
        await store.TransferAsync(b.Id, -50, "pot:t2:1", "boot");
        await store.TransferAsync(b.Id, 50, "pot:t2:1", "win");  // a finished round: its pot is at zero

        var refunds = await store.SettleOpenPotsAsync();
        // The balances show full recovery: b went from 10,000 to 9,700 and back, the bot from
        // 1,000 to 700 and back.
        Assert.Equal([(a.Id, 200L, 10_000L), (b.Id, 300L, 10_000L), ("bot-1", 300L, 1_000L)],
            refunds.Select(r => (r.PlayerId, r.Amount, r.Balance)));
        Assert.All(refunds, r => Assert.Equal("pot:t1:1", r.Pot));
        Assert.Equal(0, await store.LedgerBalanceAsync("pot:t1:1"));
        // A settled pot is at zero, so settling again, for all pots or for this one, pays nothing
        // twice.
        Assert.Empty(await store.SettleOpenPotsAsync());
        Assert.Empty(await store.SettlePotAsync("pot:t1:1"));
        Assert.Equal(0, await store.LedgerSumAsync());

        Assert.Equal(200, await store.TakeRefundNoticesAsync(a.Id));
        // Taking a notice uses it up, so the player is told of the 200 once.
        Assert.Equal(0, await store.TakeRefundNoticesAsync(a.Id));
        Assert.Equal(0, await store.TakeRefundNoticesAsync("bot-1"));
        // Only pots may be settled; another ledger account such as the house is rejected by
        // exception.
        await Assert.ThrowsAsync<ArgumentException>(() => store.SettlePotAsync("house"));
    }

    [SkippableFact]
    public async Task First_day_private_losses_count_private_pots_only_and_end_after_a_day()
    {
        var store = NewStore();
        var p = await store.FindOrCreateAsync(Guest("dev"));
        await store.TransferAsync(p.Id, -500, "pot:P1234:1", "boot");
        await store.TransferAsync(p.Id, 200, "pot:P1234:1", "win");
        await store.TransferAsync(p.Id, -700, "pot:t1:1", "boot");
        // The private pot cost 500 - 200 = 300 net; the 700 paid into pot:t1:1 is not counted.
        Assert.Equal(300, await store.FirstDayPrivateLossAsync(p.Id));
        Assert.Null(await store.FirstDayPrivateLossAsync("nobody"));
        Clock.Advance(TimeSpan.FromDays(1));
        // Null means that the first-day rule no longer applies, which differs from a loss of 0.
        // Exactly one day is already too late.
        Assert.Null(await store.FirstDayPrivateLossAsync(p.Id));
    }

    [SkippableFact]
    public async Task Uploads_are_capped_per_hour_and_unused_ones_are_taken_once()
    {
        var store = NewStore();
        var uploads = (IUploadRegistry)store;
        var p = await store.FindOrCreateAsync(Guest("dev"));
        Assert.True(await uploads.TryRecordUploadAsync("a.png", p.Id, perHour: 2));
        Assert.True(await uploads.TryRecordUploadAsync("b.png", p.Id, perHour: 2));
        // The third upload within the hour exceeds the cap of 2 and is not recorded, which is why
        // c.png can be recorded later.
        Assert.False(await uploads.TryRecordUploadAsync("c.png", p.Id, perHour: 2));
        Assert.True(await uploads.IsUploadOfAsync("a.png", p.Id));
        Assert.False(await uploads.IsUploadOfAsync("a.png", "someone else"));
        // Using a.png as the avatar is what protects it from the clean-up below.
        await store.SetAvatarAsync(p.Id, IUploadRegistry.UploadPrefix + "a.png");

        // Two hours free the hourly quota and make a.png and b.png older than the one-hour limit,
        // while c.png is recorded after the jump and stays too young. That leaves b.png alone to
        // be taken.
        Clock.Advance(TimeSpan.FromHours(2));
        Assert.True(await uploads.TryRecordUploadAsync("c.png", p.Id, perHour: 2));
        Assert.Equal(["b.png"], await uploads.TakeUnreferencedUploadsAsync(TimeSpan.FromHours(1)));
        Assert.Empty(await uploads.TakeUnreferencedUploadsAsync(TimeSpan.FromHours(1)));
    }

    [SkippableFact]
    public async Task Only_the_first_sign_in_password_of_an_email_is_kept()
    {
        var passwords = (ISignInPasswords)NewStore();
        Assert.Null(await passwords.HashOfAsync("google", "g@x.y"));
        Assert.True(await passwords.TrySetFirstAsync("google", "g@x.y", "hash-1"));
        Assert.False(await passwords.TrySetFirstAsync("google", "g@x.y", "hash-2"));
        // The key is the provider together with the email, so the same address may have a separate
        // first password under facebook.
        Assert.True(await passwords.TrySetFirstAsync("facebook", "g@x.y", "hash-3"));
        Assert.Equal("hash-1", await passwords.HashOfAsync("google", "g@x.y"));
    }

    /// <summary>
    /// A derived class that removes its database should call this first, so the stores are closed
    /// before their data goes.
    /// </summary>
    public virtual void Dispose()
    {
        foreach (var store in _stores) store.Dispose();
        GC.SuppressFinalize(this);
    }
}
