/*
 * Tests the free chips the server gives out: the daily login bonus, the timed chips and the
 * rewarded videos. Some tests speak to a running server as a client would, others call
 * EconomyStore directly to control when a bonus is shown and when it is written. Days and waits
 * pass only by advancing a manual clock. Most tests end by checking balances and that the ledger
 * sums to zero, so a payment made twice or booked on one side only is noticed.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Tonk.Server.Economy;
using Tonk.Server.Hosting;
using Tonk.Server.Tests.Support;
using static Tonk.Server.Tests.Economy.EconomyFixture;

namespace Tonk.Server.Tests.Economy;

public class BonusTests
{
    /// <summary>
    /// The extra registrations run last, so a test can add to the services set up here or remove
    /// some of them.
    /// </summary>
    private static Task<TestServer> StartAsync(ManualServerClock clock, Action<IServiceCollection>? more = null) =>
        TestServer.StartAsync(configure: o =>
        {
            o.Clock = clock;
            o.Random = new SeededRandomSource(7);
            o.ConfigureServices = s =>
            {
                s.AddSingleton(new EconomySettings { VideoBonusPerDay = 2, VideoBonusChips = 300, DayBonusPerDay = 100 });
                more?.Invoke(s);
            };
        });

    /// <summary>
    /// Opens a connection of its own for one login and closes it again, so repeated calls act as
    /// separate logins of the same device. The zone is sent in minutes east of UTC: 120 is two
    /// hours ahead.
    /// </summary>
    private static async Task<JsonObject> LoginAsync(TestServer server, string device, int zoneMinutes = 0)
    {
        await using var client = server.Client();
        await client.ConnectAsync();
        await client.SendAsync("GL", new JsonObject { ["ult"] = "guest", ["DeviceId"] = device, ["tz"] = zoneMinutes });
        return (JsonObject)(await client.NextAsync("GL"))["data"]!;
    }

    [Fact]
    public async Task The_daily_bonus_is_paid_on_the_first_login_of_a_local_day_only_and_the_answer_shows_the_balance_before_it()
    {
        // 23:30 UTC: already the next day two hours east.
        var clock = new ManualServerClock(new DateTimeOffset(2026, 3, 1, 23, 30, 0, TimeSpan.Zero));
        await using var server = await StartAsync(clock);
        var prizes = server.Options.Config.EffectiveDailyBonus;

        var first = await LoginAsync(server, "dev", zoneMinutes: 120);
        Assert.True((bool)first["isDailyBonus"]!);
        // The answer's index runs against the order of the prizes: index 1 means segment 11 and
        // index 11 means segment 1. The remainder turns 12 back into 0 for index 0.
        var segment = (12 - (int)first["bonus_index"]!) % 12;
        Assert.Equal(100, (long)first["DAY_BONUS"]!);
        Assert.Equal(prizes[segment] + 100, (long)first["total_chips"]!);
        // The client gets the old balance and the bonus separately, so Chips must not contain the
        // bonus yet.
        Assert.Equal(10_000, (long)first["Chips"]!);
        var id = (string)first["_id"]!;
        // paid on the writer as the answer goes out
        Assert.Equal(10_000 + (long)first["total_chips"]!, await PaidBalanceAsync(server, id, 10_000));

        Assert.False((bool)(await LoginAsync(server, "dev", zoneMinutes: 120))["isDailyBonus"]!);
        // Going back a zone does not make a new day.
        Assert.False((bool)(await LoginAsync(server, "dev", zoneMinutes: 0))["isDailyBonus"]!);

        clock.Advance(TimeSpan.FromHours(24));
        var next = await LoginAsync(server, "dev", zoneMinutes: 120);
        Assert.True((bool)next["isDailyBonus"]!);
        // A day later it is 3 March locally, the second day in a row, so the day bonus is 2 times
        // 100.
        Assert.Equal((2, 200L), ((int)next["DAY"]!, (long)next["DAY_BONUS"]!));
        Assert.Equal(0, await AccountsOf(server).LedgerSumAsync());
    }

    /// <summary>
    /// The payment may land after the answer has been sent, so this polls for about five seconds
    /// until the balance differs from the given one. If it never moves, the old balance is returned
    /// and the caller's assertion fails.
    /// </summary>
    private static async Task<long> PaidBalanceAsync(TestServer server, string id, long before)
    {
        for (var i = 0; i < 500; i++)
        {
            var chips = (await AccountsOf(server).GetAsync(id))!.Chips;
            if (chips != before) return chips;
            await Task.Delay(10);
        }
        return before;
    }

    [Fact]
    public async Task A_login_shows_the_day_before_it_is_written_and_the_same_again_until_the_write_lands_which_pays_it_once()
    {
        var clock = new ManualServerClock();
        await using var server = await StartAsync(clock);
        var player = await AccountsOf(server).FindOrCreateAsync(new Tonk.Server.Accounts.LoginIdentity("guest", "dev-late", "", "", ""));
        var store = server.Server.Services.GetRequiredService<EconomyStore>();
        var today = DateOnly.FromDateTime(clock.UtcNow.UtcDateTime);
        long[] prizes = [100, 200, 300];
        var wheel = new DailyWheel(new byte[32]);
        Func<int, int> segmentOf = n => wheel.SegmentOf(player.Id, today, n);
        // Peeking only works out what a login should show and writes nothing, so it can be
        // repeated until a settle lands. Both calls must get the same day, prizes and waits, or
        // the payment would not match the offer.
        Task<LoginBonus> Peek() => store.PeekLoginAsync(player.Id, today, prizes, segmentOf, 10, 7, [60, 120]);
        // Passes on the moment the offer was shown, so that the timer counts from then and not
        // from the time of the write.
        Task Settle(LoginBonus shown) => store.SettleLoginAsync(player.Id, today, prizes, segmentOf, 10, 7, [60, 120], shown.DecidedAt);

        var shown = await Peek();
        Assert.True(shown.WriteDue);
        var offer = shown.Offer!;
        // On the first day the total is the wheel's prize plus one times the day bonus of 10.
        Assert.Equal((prizes[segmentOf(3)], 1, prizes[segmentOf(3)] + 10), (offer.Prize, offer.Day, offer.Total));
        // a crash before the write: nothing was paid, and the next login shows the very same
        clock.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal(10_000, (await AccountsOf(server).GetAsync(player.Id))!.Chips);
        var again = await Peek();
        // Balance is set to 0 on both sides to leave it out of the comparison; all other values of
        // the offer must match.
        Assert.Equal(offer with { Balance = 0 }, again.Offer! with { Balance = 0 });

        // both logins' writes land: paid once, the timer started when the first was shown
        await Task.WhenAll(Settle(shown), Settle(again));
        Assert.Equal(10_000 + offer.Total, (await AccountsOf(server).GetAsync(player.Id))!.Chips);
        var later = await Peek();
        // Five of the first wait's 60 seconds have passed since the first peek, so 55 remain, and
        // nothing is left to write.
        Assert.Equal((null, new TimerState(0, 55), false), (later.Offer, later.Timer, later.WriteDue));
        Assert.Equal(0, await AccountsOf(server).LedgerSumAsync());
    }

    [Fact]
    public void The_wheel_gives_a_player_the_same_segment_all_day_and_spreads_players_evenly()
    {
        var wheel = new DailyWheel(System.Text.Encoding.UTF8.GetBytes("a key of this server"));
        var day = new DateOnly(2026, 3, 1);
        Assert.Equal(wheel.SegmentOf("p1", day, 12), wheel.SegmentOf("p1", day, 12));
        // another server's key gives other segments: the outcome cannot be told without the key
        var other = new DailyWheel(new byte[32]);
        // Two unrelated keys agree on about one player in twelve, so some 110 of 120 should
        // differ; the lower bound of 90 leaves plenty of room. Keys, ids and day are fixed, so the
        // count is the same on every run.
        Assert.InRange(Enumerable.Range(0, 120).Count(i => wheel.SegmentOf("p" + i, day, 12) != other.SegmentOf("p" + i, day, 12)), 90, 120);

        // 24,000 players on one day and one player over 24,000 days: each segment about 2,000 times
        foreach (var draws in new[]
                 {
                     Enumerable.Range(0, 24_000).Select(i => wheel.SegmentOf("player-" + i, day, 12)),
                     Enumerable.Range(0, 24_000).Select(i => wheel.SegmentOf("p1", day.AddDays(i), 12)),
                 })
        {
            // Twelve counters also check the range: a segment outside 0 to 11 would throw when it
            // is counted.
            var counts = new int[12];
            foreach (var s in draws) counts[s]++;
            // Adds up the squared distance of each count from the expected 2,000, divided by
            // 2,000. A segment drawn 2,100 times adds 10,000 / 2,000 = 5, so the limit of 31.3
            // allows only small deviations.
            var chi = counts.Sum(c => (c - 2000.0) * (c - 2000.0) / 2000.0);
            Assert.True(chi < 31.3, $"chi-square {chi:0.0} over 11 degrees of freedom (p < 0.001): {string.Join(' ', counts)}");
        }
    }

    [Fact]
    public async Task Logins_of_one_player_at_once_pay_the_day_once_and_all_show_the_same_timer()
    {
        var clock = new ManualServerClock();
        await using var server = await StartAsync(clock);
        var player = await AccountsOf(server).FindOrCreateAsync(new Tonk.Server.Accounts.LoginIdentity("guest", "dev-twice", "", "", ""));
        var store = server.Server.Services.GetRequiredService<EconomyStore>();
        var today = DateOnly.FromDateTime(clock.UtcNow.UtcDateTime);
        long[] prizes = [100, 200, 300];
        // The lambda reads today when it is called, so changing the variable further down moves
        // later logins to the next day. Its segment function picks the last of the prizes, here
        // 300.
        Task<(DailyOffer? Offer, TimerState Timer)> Login() => Task.Run(() =>
            store.AtLoginAsync(player.Id, today, prizes, n => n - 1, dayBonusPerDay: 10, longestStreak: 7, waits: [60, 120]));

        var first = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => Login()));
        // Exactly one of the 40 logins may carry the offer; the others find the day already paid
        // and show just the timer.
        var offer = Assert.Single(first, l => l.Offer is not null).Offer!;
        Assert.Equal((300L, 1, 310L), (offer.Prize, offer.Day, offer.Total));
        Assert.All(first, l => Assert.Equal(new TimerState(0, 60), l.Timer));
        Assert.Equal(10_310, (await AccountsOf(server).GetAsync(player.Id))!.Chips);

        // later the same day: nothing paid, the timer counts down; the next day pays again
        clock.Advance(TimeSpan.FromSeconds(20));
        Assert.Equal((null, new TimerState(0, 40)), await Login());
        // Clock and date are moved together, because the store is given the date by its caller and
        // does not take it from the clock here.
        clock.Advance(TimeSpan.FromDays(1));
        today = today.AddDays(1);
        Assert.Equal(2, (await Login()).Offer!.Day);
        Assert.Equal(0, await AccountsOf(server).LedgerSumAsync());
    }

    [Fact]
    public async Task Timed_chips_are_paid_only_once_the_wait_has_passed_and_the_waits_cycle()
    {
        var clock = new ManualServerClock();
        await using var server = await StartAsync(clock);
        var (client, id) = await LoggedInAsync(server, "dev");
        await using var _ = client;
        var before = (await AccountsOf(server).GetAsync(id))!.Chips;

        await client.SendAsync("CTB", new JsonObject());
        var early = await client.NextAsync("CTB");
        Assert.Equal(("error", BonusHandlers.NotReadyMessage), ((string)early["status"]!, (string)early["message"]!));
        // The login has just started the first wait and the clock has not moved, so all 60 seconds
        // are still to go.
        Assert.Equal(60, (int)early["data"]!["seconds"]!);

        var paid = new List<long>();
        foreach (var wait in new[] { 60, 120, 240, 360, 60 })
        {
            // Advances by exactly the wait, which shows that a bonus is due at the very second the
            // wait ends. The fifth round goes back to 60 seconds and 500 chips, so the cycle has
            // four steps.
            clock.Advance(TimeSpan.FromSeconds(wait));
            await client.SendAsync("CTB", new JsonObject());
            var answer = (await client.NextAsync("CTB"))["data"]!;
            paid.Add((long)answer["chips"]!);
        }
        Assert.Equal(new long[] { 500, 750, 1000, 1500, 500 }, paid);
        // The five payments add up to 4,250; the refused early claim must not have added anything.
        Assert.Equal(before + paid.Sum(), (await AccountsOf(server).GetAsync(id))!.Chips);
        Assert.Equal(0, await AccountsOf(server).LedgerSumAsync());
    }

    [Fact]
    public async Task A_video_is_paid_only_with_a_redeemed_token_and_only_so_many_times_a_day()
    {
        var clock = new ManualServerClock();
        var verifier = new OnceTokens("good-1", "good-2", "good-3");
        await using var server = await StartAsync(clock, s => s.AddSingleton<IRewardedVideoVerifier>(verifier));
        var (client, id) = await LoggedInAsync(server, "dev");
        await using var _ = client;
        var start = await ChipsOf(server, id);

        // Sends one claim and waits for its answer, so the claims below are handled one after the
        // other.
        async Task<JsonObject> Vb(string token)
        {
            await client.SendAsync("VB", new JsonObject { ["token"] = token });
            return await client.NextAsync("VB");
        }

        Assert.Equal(BonusHandlers.VideoUnverifiedMessage, (string)(await Vb("made-up"))["message"]!);
        Assert.Equal(300, (long)(await Vb("good-1"))["data"]!["chips"]!);
        // The token was used up by the first claim. Neither this refusal nor the made-up token
        // counts towards the two videos a day, since good-2 is still paid next.
        Assert.Equal(BonusHandlers.VideoUnverifiedMessage, (string)(await Vb("good-1"))["message"]!);
        Assert.Equal(300, (long)(await Vb("good-2"))["data"]!["chips"]!);
        // The limit is checked before the token is redeemed: good-3 is refused here, yet still
        // good the next day.
        Assert.Equal(BonusHandlers.VideoLimitMessage, (string)(await Vb("good-3"))["message"]!);
        Assert.Equal(start + 600, await ChipsOf(server, id));

        clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal("success", (string)(await Vb("good-3"))["status"]!);
        Assert.Equal(0, await AccountsOf(server).LedgerSumAsync());
    }

    [Fact]
    public async Task Without_a_video_verifier_no_video_is_paid()
    {
        await using var server = await StartAsync(new ManualServerClock(),
            s => Microsoft.Extensions.DependencyInjection.Extensions.ServiceCollectionDescriptorExtensions.RemoveAll<IRewardedVideoVerifier>(s));
        var (client, _) = await LoggedInAsync(server, "dev");
        await using var __ = client;
        await client.SendAsync("VB", new JsonObject());
        Assert.Equal(BonusHandlers.NoVideosMessage, (string)(await client.NextAsync("VB"))["message"]!);
    }

    private sealed class OnceTokens(params string[] tokens) : IRewardedVideoVerifier
    {
        private readonly HashSet<string> _left = [.. tokens];
        /// <summary>
        /// Remove returns true only for a token that is still in the set, so each one can be
        /// redeemed once. The lock is needed because HashSet does not allow concurrent changes.
        /// </summary>
        public ValueTask<bool> RedeemAsync(string playerId, string token) { lock (_left) return ValueTask.FromResult(_left.Remove(token)); }
    }
}
