/*
 * Checks what becomes of a player who does nothing, or whose link drops, in the middle of a round.
 * DealAsync gives both tests the same start: a private table of two with a fixed deck, stopped at
 * the first turn, which belongs to the room's maker in seat 0. From there the tests act for one
 * player, let table time run out on the other and read the messages each side recorded.
 */
using System.Text.Json.Nodes;
using Tonk.Protocol;
using static Tonk.Server.Tests.Tables.ScriptedDecks;

namespace Tonk.Server.Tests.Tables;

public class TurnTimeoutTests
{
    /// <summary>
    /// The first three cards are the meld spread after the rejoin, and c-13 is the card thrown
    /// then.
    /// </summary>
    private static readonly string[] HandA = ["l-2", "l-3", "l-4", "k-9", "c-13"];
    /// <summary>
    /// The highest card here is l-10, so that is what a timeout after a draw must throw.
    /// </summary>
    private static readonly string[] HandB = ["k-1", "c-1", "f-5", "f-6", "l-10"];

    private static async Task<(TestPlayer A, TestPlayer B)> DealAsync(TableHarness h)
    {
        // Cards are dealt alternately, alice's first, and f-1 on top of the stock is the first
        // card drawn.
        h.Decks.Enqueue(Deal([HandA, HandB], "f-1", "k-8", "c-5", "l-5", "f-2", "f-3"));
        var a = await h.NewPlayerAsync("alice");
        var b = await h.NewPlayerAsync("bob");
        await h.SendAsync(a, EventCodes.MakePrivateRoom, new JsonObject { ["bv"] = 100, ["gameType"] = "noKnock", ["gameCardType"] = "fiveCards" });
        var code = a.Channel.Last(EventCodes.GameTable)!.Body["ptc"]!.GetValue<string>();
        await h.SendAsync(b, EventCodes.JoinPrivateTable, new JsonObject { ["code"] = code });
        await h.RunUntilAsync(() => a.Channel.Count(EventCodes.UserTurnStart) == 1);
        return (a, b);
    }

    [Fact]
    public async Task An_idle_turn_times_out_throwing_the_highest_card_if_drawn_and_three_cost_the_seat()
    {
        using var h = new TableHarness();
        var (a, b) = await DealAsync(h);

        // 30.5 s stops just short of the limit of about 31 s; the next 0.75 s goes past it.
        await h.RunAsync(30.5);
        Assert.Equal(0, b.Channel.Count("TUT")); // the turn lasts STT plus a second of grace
        await h.RunAsync(0.75);
        var first = b.Channel.Last("TUT")!.Body;
        Assert.Equal((0, ""), (first["si"]!.GetValue<int>(), first["ctth"]!.GetValue<string>()));
        Assert.Equal(1, b.Channel.Last("UTS")!.Body["nt"]!.GetValue<int>());

        await h.SendAsync(b, "PPC"); // f-1
        // 32 s is a little more than one turn, so there is room for one timeout but not for two.
        await h.RunUntilAsync(() => b.Channel.Count("TUT") == 2, maxSeconds: 32);
        Assert.Equal("l-10", a.Channel.Last("TUT")!.Body["ctth"]!.GetValue<string>());

        await h.RunUntilAsync(() => b.Channel.Count("TUT") == 3, maxSeconds: 32); // A's second
        // B plays this turn itself, so it stays at one timeout while A goes on to three.
        await h.SendAsync(b, "PPC");
        await h.SendAsync(b, "TCD", new JsonObject { ["c"] = "f-6" });
        await h.RunUntilAsync(() => b.Channel.Count("TUT") == 4, maxSeconds: 32); // A's third: out of lives

        // Takes everything from the last TUT on. The comparison finds that very entry, because
        // records compare their Data nodes by reference.
        var tail = b.Channel.Messages.SkipWhile(m => m.En != "TUT" || b.Channel.Of("TUT").Last() != m).Select(m => m.En).ToArray();
        Assert.Equal(["TUT", "LT", "AW"], tail);
        Assert.Equal(a.Id, a.Channel.Last("LT")!.Body["uid"]!.GetValue<string>());
        Assert.Null(await h.Lobby.TableOfAsync(a.Id));
        await h.RunUntilAsync(() => b.Channel.Count("WD") == 1, maxSeconds: 5);
        // Single insists that one entry alone, the winner's, has the key w.
        Assert.Equal(b.Id, b.Channel.Last("WD")!.Body["pi"]!.AsArray().Single(p => p!.AsObject().ContainsKey("w"))!["_id"]!.GetValue<string>());
        // Fits a start of 10,000 less the boot of 100 plus the pot of 200.
        Assert.Equal(10_100, (await h.Store.GetAsync(b.Id))!.Chips);
        Assert.Equal(0, await h.Store.LedgerSumAsync());
    }

    [Fact]
    public async Task A_dropped_player_keeps_the_seat_and_gets_its_hand_back_on_rejoin_until_the_grace_runs_out()
    {
        using var h = new TableHarness();
        var (a, b) = await DealAsync(h);
        await h.SendAsync(a, "PPC"); // f-1

        // The flag only changes what the channel reports; the table learns of the drop from the
        // Disconnected call after it.
        a.Channel.Connected = false;
        (await h.Lobby.TableOfPlayerAsync(a.Id))!.Disconnected(a.Id);
        await h.RunAsync(5);
        var tableId = await h.Lobby.TableOfAsync(a.Id);
        Assert.NotNull(tableId);

        var back = new RecordingChannel(a.Id);
        // A wrong table id is refused without costing the player the seat, as the second try
        // shows.
        await h.SendAsync(a, EventCodes.RejoinTable, new JsonObject { ["_id"] = a.Id, ["tbid"] = "wrong" }, back);
        Assert.True(back.Last(EventCodes.RejoinTable)!.IsError);
        await h.SendAsync(a, EventCodes.RejoinTable, new JsonObject { ["_id"] = a.Id, ["tbid"] = tableId }, back);

        var gt = back.Last(EventCodes.GameTable)!.Body;
        Assert.Equal(("RoundStarted", 0), (gt["tst"]!.GetValue<string>(), gt["tos"]!.GetValue<int>()));
        // About 5 s of the turn are gone, so some 25 should be left: the drop did not restart the
        // timer.
        Assert.InRange(gt["Timer"]!.GetValue<int>(), 20, 30);
        var mine = gt["pi"]!.AsArray().Single(p => p!["_id"]!.GetValue<string>() == a.Id)!;
        var theirs = gt["pi"]!.AsArray().Single(p => p!["_id"]!.GetValue<string>() == b.Id)!;
        Assert.Equal("PPC", mine["s"]!.GetValue<string>());
        // The hand comes back in the order dealt, with the drawn card at its end.
        Assert.Equal([.. HandA, "f-1"], mine["cards"]!.AsArray().Select(n => n!.GetValue<string>()));
        Assert.Equal(Enumerable.Repeat(CardCode.Masked, 5), theirs["cards"]!.AsArray().Select(n => n!.GetValue<string>()));
        Assert.Equal("playing", theirs["s"]!.GetValue<string>());

        // the new link carries on the turn
        await h.SendAsync(a, "SPRD", new JsonObject { ["meld"] = new JsonArray("l-2", "l-3", "l-4") }, back);
        await h.SendAsync(a, "TCD", new JsonObject { ["c"] = "c-13" }, back);
        Assert.Equal("c-13", b.Channel.Last("TCD")!.Body["c"]!.GetValue<string>());

        // B drops and does not come back: its turns time out and after the grace minute it is off the table
        b.Channel.Connected = false;
        (await h.Lobby.TableOfPlayerAsync(b.Id))!.Disconnected(b.Id);
        // B's turn runs out after about 31 s and A's next would end only after 60, so B leaves by
        // the grace minute and not by three timeouts.
        await h.RunUntilAsync(() => back.Of("LT").Any(), maxSeconds: 61);
        Assert.Equal(b.Id, back.Last("LT")!.Body["uid"]!.GetValue<string>());
        Assert.True(back.Count("TUT") >= 1);
        await h.RunUntilAsync(() => back.Count("WD") == 1, maxSeconds: 5);
        Assert.Equal(0, await h.Store.LedgerSumAsync());
        // A lets its later turn go by without drawing, so its hand and f-1 are all the cards it
        // may have seen as its own.
        HiddenCards.AssertNoLeaks(new TestPlayer(a.Id, back), [.. HandA, "f-1"]);
    }
}
