/*
 * Plays rounds that are decided by the deal itself, before anybody has a turn. DealAsync stacks
 * the deck, seats two players at a private table with a boot of 100 and runs until the winner
 * declaration, so each test starts from a finished round. The tests then check the order of
 * messages, the payout, and whether another round may start.
 */
using System.Text.Json.Nodes;
using Tonk.Protocol;
using static Tonk.Server.Tests.Tables.ScriptedDecks;

namespace Tonk.Server.Tests.Tables;

public class DealtTonkTests
{
    /// <summary>
    /// Worth 49 points: four tens and a nine.
    /// </summary>
    private static readonly string[] Tonk49 = ["l-10", "k-10", "c-10", "f-10", "l-9"];
    /// <summary>
    /// Worth 50 points, as court cards count ten each.
    /// </summary>
    private static readonly string[] Tonk50 = ["l-11", "k-11", "c-11", "f-11", "l-12"];
    /// <summary>
    /// Worth only 15 points (1 + 1 + 5 + 6 + 2), so it is no tonk.
    /// </summary>
    private static readonly string[] Plain = ["k-1", "c-1", "f-5", "f-6", "l-2"];

    private static async Task<(TestPlayer A, TestPlayer B)> DealAsync(TableHarness h, string[] handA, string[] handB, long? chipsA = null)
    {
        // The deck has to be queued before the round deals. Alice opens the table and gets seat 0
        // with handA; Bob gets seat 1 with handB.
        h.Decks.Enqueue(Deal([handA, handB]));
        var a = await h.NewPlayerAsync("alice", chipsA);
        var b = await h.NewPlayerAsync("bob");
        await h.SendAsync(a, EventCodes.MakePrivateRoom, new JsonObject { ["bv"] = 100, ["gameType"] = "classic", ["gameCardType"] = "fiveCards" });
        await h.SendAsync(b, EventCodes.JoinPrivateTable, new JsonObject { ["code"] = a.Channel.Last("GT")!.Body["ptc"]!.GetValue<string>() });
        await h.RunUntilAsync(() => b.Channel.Count("WD") == 1, maxSeconds: 30);
        return (a, b);
    }

    /// <summary>
    /// LevelPointsPerWin is raised to 500 so that a single win is enough to pass a level.
    /// </summary>
    [Fact]
    public async Task A_dealt_tonk_is_announced_after_the_deal_and_paid_double_and_the_winner_levels_up()
    {
        using var h = new TableHarness(s => s.LevelPointsPerWin = 500);
        var (a, b) = await DealAsync(h, Plain, Tonk49);

        // Drops everything before the deal, so the tonk must come directly after it and the result
        // directly after that.
        var order = b.Channel.Messages.Select(m => m.En).SkipWhile(e => e != "SDC").ToArray();
        Assert.Equal(["SDC", "TONK", "WD"], order.Take(3));
        Assert.DoesNotContain("UTS", order);
        Assert.Equal(1, b.Channel.Last("TONK")!.Body["si"]!.GetValue<int>());

        var wd = b.Channel.Last("WD")!.Body;
        // Two boots of 100 plus the loser's extra 100. Alice ends at 10,000 - 100 - 100 = 9,800
        // and Bob at 10,000 - 100 + 300 = 10,200, before his level bonus.
        Assert.Equal(300, wd["pv"]!.GetValue<long>());
        var pi = wd["pi"]!.AsArray();
        Assert.Equal("100", pi[0]!["penalty"]!.GetValue<string>());
        Assert.Equal(Tonk49, pi[1]!["cards"]!.AsArray().Select(n => n!.GetValue<string>()));
        Assert.Equal(9_800, (await h.Store.GetAsync(a.Id))!.Chips);

        var level = b.Channel.Last("LVLUP")!.Body;
        Assert.True(level["bonus"]!.GetValue<long>() > 0);
        Assert.True(level["lvc"]!.GetValue<int>() >= 2);
        Assert.Equal(10_200 + level["bonus"]!.GetValue<long>(), b.Channel.Last("UC")!.Body["Chips"]!.GetValue<long>());
        Assert.Equal(0, await h.Store.LedgerSumAsync());
    }

    [Fact]
    public async Task Two_dealt_tonks_void_the_round_and_give_every_boot_back()
    {
        using var h = new TableHarness();
        // The hands are worth 50 and 49, so the test also shows that the higher one does not win.
        var (a, b) = await DealAsync(h, Tonk50, Tonk49);

        Assert.Equal(0, b.Channel.Count("TONK"));
        var wd = b.Channel.Last("WD")!.Body;
        Assert.Equal(0, wd["pv"]!.GetValue<long>());
        Assert.True(wd["void"]!.GetValue<bool>());
        Assert.All(wd["pi"]!.AsArray(), p =>
        {
            // No seat may carry the winner's mark "w" in a void round.
            Assert.False(p!.AsObject().ContainsKey("w"));
            Assert.Equal(10_000, p["chips"]!.GetValue<long>());
        });
        Assert.Equal(10_000, (await h.Store.GetAsync(a.Id))!.Chips);
        Assert.Equal(0, await h.Store.LedgerSumAsync());
    }

    [Fact]
    public async Task A_player_left_unable_to_cover_the_next_boot_is_told_and_no_round_starts()
    {
        using var h = new TableHarness();
        // 250 less the boot and the double payment leaves 50, which is below the next boot of 100.
        var (a, b) = await DealAsync(h, Plain, Tonk49, chipsA: 250);
        Assert.Equal(50, (await h.Store.GetAsync(a.Id))!.Chips);
        await h.RunAsync(h.Settings.NextRoundSeconds + 1);
        Assert.Equal("You do not have enough coins to play!", a.Channel.Messages.Last(m => m.IsError).Message);
        Assert.DoesNotContain(b.Channel.Messages, m => m.IsError);
        // Still only the first round's countdown, although the time for the next one has passed.
        Assert.Equal(1, b.Channel.Count("RTS"));
    }
}
