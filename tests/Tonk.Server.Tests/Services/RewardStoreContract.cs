/*
 * Holds the reward tests that the per-database classes inherit, each supplying its stores through
 * OpenNode. Tests reach those stores through NewNode or NewStore, which note the account store for
 * disposal, and Make builds views and tokens over one store. Time comes from the manual clock, so
 * a video's length or a token's expiry passes with one Advance call. xUnit creates a new instance
 * for each test case, so the clock and the list of owned stores are not shared between cases.
 */
using Tonk.Server.Hosting;
using Tonk.Server.Lobby;
using Tonk.Server.Services;
using Tonk.Server.Tests.Support;

namespace Tonk.Server.Tests.Services;

/// <summary>
/// What the rewarded videos' records must do on every database: a view gives one token only when finished late
/// enough by its own player, a token pays once, and a table type a video opened stays open across restarts until it runs out.
/// </summary>
public abstract class RewardStoreContract : IDisposable
{
    protected readonly ManualServerClock Clock = new();
    private readonly List<IDisposable> _owned = [];

    /// <summary>The store of another "node" on this test's own database, with the account store that migrated it.</summary>
    protected abstract (IDisposable Accounts, IRewardStore Rewards, ITableUnlockStore Unlocks) OpenNode();

    protected (IRewardStore Rewards, ITableUnlockStore Unlocks) NewNode()
    {
        // Only the account store is kept for disposal; the other two are handed on without being
        // tracked.
        var (accounts, rewards, unlocks) = OpenNode();
        _owned.Add(accounts);
        return (rewards, unlocks);
    }

    protected IRewardStore NewStore() => NewNode().Rewards;

    /// <summary>
    /// The tests below rely on these numbers: a token lives 10 minutes, a video takes at least 12
    /// seconds, and 20 views may be open.
    /// </summary>
    private (RewardedViews Views, RewardTokens Tokens, ManualServerClock Clock) Make()
    {
        var store = NewStore();
        var tokens = new RewardTokens("secret-for-tests", Clock, TimeSpan.FromMinutes(10), store);
        return (new RewardedViews(store, tokens, Clock, new AppServicesSettings { MinVideoSeconds = 12, MaxOpenViews = 20 }), tokens, Clock);
    }

    [SkippableFact]
    public async Task A_token_comes_only_for_a_view_finished_after_the_video_length_and_pays_its_player_once()
    {
        var (views, tokens, clock) = Make();
        var view = (await views.StartAsync("Mobile Ads", "rewarded", "P1"))!;
        clock.Advance(TimeSpan.FromSeconds(5));
        Assert.Null(await views.FinishAsync(view, "P1")); // too soon: the video cannot have run out
        // 5 + 8 = 13 seconds is past the 12-second minimum, so the next refusal is about the
        // player and not the time. It must also leave the view open, because P1 finishes it right
        // after.
        clock.Advance(TimeSpan.FromSeconds(8));
        Assert.Null(await views.FinishAsync(view, "P2")); // another player's view
        var token = (await views.FinishAsync(view, "P1"))!;
        Assert.Null(await views.FinishAsync(view, "P1")); // a view gives one token

        // A refused attempt by another player must not use up the token, as P1 still redeems it
        // next.
        Assert.False(await tokens.TryRedeemAsync(token, "P2"));
        Assert.True(await tokens.TryRedeemAsync(token, "P1"));
        Assert.False(await tokens.TryRedeemAsync(token, "P1"));
    }

    /// <summary>
    /// The cases are an empty string, text without a dot, two very short parts, and characters
    /// outside the Base64 alphabet. Each must give false and not an exception.
    /// </summary>
    [SkippableTheory]
    [InlineData("")]
    [InlineData("garbage")]
    [InlineData("a.b")]
    [InlineData("!!!.???")]
    public async Task Malformed_tokens_are_refused(string token)
    {
        var (_, tokens, _) = Make();
        Assert.False(await tokens.TryRedeemAsync(token, "P1"));
    }

    [SkippableFact]
    public async Task Altered_foreign_and_stale_tokens_are_refused()
    {
        var (_, tokens, clock) = Make();
        var token = tokens.Issue("P1", "Video Ads", "Rewarded_Android");
        var parts = token.Split('.');
        // The first part is decoded, its player changed from P1 to P2 and encoded again, while the
        // second part stays that of the real token. Redeeming it as P2 rules out a player mismatch
        // as the reason for the refusal.
        var forged = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(
            System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(Pad(parts[0]))).Replace("P1", "P2"))).TrimEnd('=') + "." + parts[1];
        Assert.False(await tokens.TryRedeemAsync(forged, "P2"));

        // Player and ad names match the real token, so only the secret differs.
        var other = new RewardTokens("another-secret", clock, TimeSpan.FromMinutes(10), NewStore()).Issue("P1", "Video Ads", "Rewarded_Android");
        Assert.False(await tokens.TryRedeemAsync(other, "P1"));

        // Eleven minutes exceed the ten-minute lifetime, and this token was never redeemed, so its
        // age is what refuses it.
        clock.Advance(TimeSpan.FromMinutes(11));
        Assert.False(await tokens.TryRedeemAsync(token, "P1"));
    }

    /// <summary>
    /// The cases are an empty network, an empty user and a unit containing "|"; StartAsync must
    /// answer null for each.
    /// </summary>
    [SkippableTheory]
    [InlineData("", "unit", "P1")]
    [InlineData("net", "unit", "")]
    [InlineData("net", "a|b", "P1")]
    public async Task Views_with_empty_or_bad_fields_are_not_registered(string network, string unit, string user) =>
        Assert.Null(await Make().Views.StartAsync(network, unit, user));


    /// <summary>
    /// Turns unpadded URL-safe Base64 into the form Convert.FromBase64String accepts. A length of 6
    /// gets two "=", and a length of 8 gets none because of the outer % 4.
    /// </summary>
    private static string Pad(string s)
    {
        var t = s.Replace('-', '+').Replace('_', '/');
        return t + new string('=', (4 - t.Length % 4) % 4);
    }

    [SkippableFact]
    public async Task The_oldest_open_views_make_room_when_too_many_are_open()
    {
        var (views, _, clock) = Make();
        var first = (await views.StartAsync("net", "unit", "P1"))!;
        for (var i = 0; i < 20; i++)
        {
            // Moving the clock before each start gives the views distinct start times, so which
            // one is oldest is clear.
            clock.Advance(TimeSpan.FromSeconds(1));
            await views.StartAsync("net", "unit", "P" + i);
        }
        var last = (await views.StartAsync("net", "unit", "P1"))!;
        // Twenty seconds is long enough for the last view too, so the first view's refusal comes
        // from being pushed out and not from the video length.
        clock.Advance(TimeSpan.FromSeconds(20));
        Assert.Null(await views.FinishAsync(first, "P1"));
        Assert.NotNull(await views.FinishAsync(last, "P1"));
    }

    [SkippableFact]
    public async Task A_table_type_a_video_opened_stays_open_after_a_restart_for_its_player_and_key_until_it_runs_out()
    {
        var node = NewNode();
        // This TableUnlocks is not kept, so the later one, on a newly opened node, can learn of
        // the unlock only from the database.
        await new TableUnlocks(Clock, node.Unlocks).AddAsync("P1", "classic5000");
        // a later process (a restart, another node) finds it in the database
        var later = new TableUnlocks(Clock, NewNode().Unlocks);
        Assert.True(await later.HasAsync("P1", "classic5000"));
        Assert.False(await later.HasAsync("P1", "noKnock5000"));
        Assert.False(await later.HasAsync("P2", "classic5000"));
        Clock.Advance(TableUnlocks.Lifetime + TimeSpan.FromSeconds(1));
        Assert.False(await later.HasAsync("P1", "classic5000"));
        // A new instance must refuse as well, so expiry also holds for an unlock read afresh from
        // the store.
        Assert.False(await new TableUnlocks(Clock, node.Unlocks).HasAsync("P1", "classic5000"));
    }

    /// <summary>
    /// Overrides call this first and remove their database afterwards.
    /// </summary>
    public virtual void Dispose()
    {
        foreach (var owned in _owned) owned.Dispose();
    }
}
