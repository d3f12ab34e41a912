/*
 * Plays one private round from a stacked deck, from joining to payout, and checks what each player
 * is sent at every step. SeatTwoAndDealAsync brings the table to A's first turn, and the test then
 * sends legal and illegal moves in a fixed order. Each move depends on the hands and stock left by
 * the ones before it, so changing a card or a step shifts all that follows. At the end it compares
 * chips, levels and ledger, and replays each player's messages through HiddenCards.
 */
using System.Text.Json.Nodes;
using Tonk.Protocol;
using Tonk.Rules.Round;
using Tonk.Server.Lobby;
using static Tonk.Server.Tests.Tables.ScriptedDecks;

namespace Tonk.Server.Tests.Tables;

public class ScriptedRoundTests
{
    /// <summary>
    /// Holds the run l-2 l-3 l-4, which A lays down on the first turn, and two loose cards to
    /// throw.
    /// </summary>
    private static readonly string[] HandA = ["l-2", "l-3", "l-4", "k-9", "c-13"];
    private static readonly string[] HandB = ["k-1", "c-1", "f-5", "f-6", "l-10"];

    /// <summary>A opens a private table, B joins by code; both are dealt the scripted hands and A has the first turn.</summary>
    private static async Task<(TestPlayer A, TestPlayer B)> SeatTwoAndDealAsync(TableHarness h)
    {
        // The cards after the hands are the stock in drawing order: A draws f-1 and later k-8, and
        // the last two stay undrawn because B takes from the thrown cards instead.
        h.Decks.Enqueue(Deal([HandA, HandB], "f-1", "k-8", "c-5", "l-5"));
        var a = await h.NewPlayerAsync("alice");
        var b = await h.NewPlayerAsync("bob");
        await h.SendAsync(a, EventCodes.MakePrivateRoom, new JsonObject { ["bv"] = 100, ["gameType"] = "classic", ["gameCardType"] = "fiveCards" });
        var code = a.Channel.Last(EventCodes.GameTable)!.Body["ptc"]!.GetValue<string>();
        // Spaces and lower case are added on purpose: a code typed carelessly must still find the
        // table.
        await h.SendAsync(b, EventCodes.JoinPrivateTable, new JsonObject { ["code"] = "  " + code.ToLowerInvariant() + " " });
        await h.RunUntilAsync(() => a.Channel.Count(EventCodes.UserTurnStart) == 1);
        return (a, b);
    }

    [Fact]
    public async Task A_private_round_runs_from_join_to_winner_with_checked_moves_and_balanced_chips()
    {
        using var h = new TableHarness();
        var (a, b) = await SeatTwoAndDealAsync(h);

        var gtA = a.Channel.Of(EventCodes.GameTable).First().Body;
        Assert.Equal(1, gtA["_ip"]!.GetValue<int>());
        Assert.Matches($"^[{PrivateCodes.Alphabet}]{{6}}$", gtA["ptc"]!.GetValue<string>());
        Assert.Equal(b.Id, a.Channel.Last(EventCodes.JoinTable)!.Body["_id"]!.GetValue<string>());
        Assert.Equal(0, b.Channel.Count(EventCodes.JoinTable)); // the joiner gets the snapshot instead

        // the order of the table flow, as A saw it
        var flow = a.Channel.Messages.Select(m => m.En).Where(e => e is "RTS" or "CBV" or "SDC" or "UTS").ToArray();
        Assert.Equal(["RTS", "CBV", "SDC", "UTS"], flow);
        Assert.Equal([0, 1], a.Channel.Last("CBV")!.Body["s"]!.AsArray().Select(n => n!.GetValue<int>()));
        var deal = a.Channel.Last("SDC")!.Body["s"]!.AsArray();
        Assert.Equal(HandA, deal[0]!["cards"]!.AsArray().Select(n => n!.GetValue<string>()));
        // A sees B's hand only as masked codes, but the number of cards is real.
        Assert.All(deal[1]!["cards"]!.AsArray(), n => Assert.Equal(CardCode.Masked, n!.GetValue<string>()));
        Assert.Equal(5, deal[1]!["cards"]!.AsArray().Count);
        var uts = a.Channel.Last("UTS")!.Body;
        Assert.Equal((0, 2, 0), (uts["nt"]!.GetValue<int>(), uts["ap"]!.GetValue<int>(), uts["kcount"]!.GetValue<int>()));

        // Seat 0 has the turn, so B's draw is refused, with the error sent under the same event
        // name as the move.
        await h.SendAsync(b, "PPC");
        Assert.Equal(MoveErrors.NotYourTurn, b.Channel.Last("PPC")!.Message);
        Assert.True(b.Channel.Last("PPC")!.IsError);

        await h.SendAsync(a, "PPC");
        Assert.Equal("f-1", a.Channel.Last("PPC")!.Body["c"]!.GetValue<string>());
        // The drawn card is shown to A alone; B learns only that a card was drawn.
        Assert.Equal(CardCode.Masked, b.Channel.Last("PPC")!.Body["c"]!.GetValue<string>());

        // Sent out of order to show that the table sorts the run before it announces it.
        await h.SendAsync(a, "SPRD", new JsonObject { ["meld"] = new JsonArray("l-4", "l-2", "l-3") });
        Assert.Equal(["l-2", "l-3", "l-4"], b.Channel.Last("SPRD")!.Body["meld"]!.AsArray().Select(n => n!.GetValue<string>()));
        await h.SendAsync(a, "TCD", new JsonObject { ["c"] = "c-13" });
        Assert.Equal(2, b.Channel.Last("TCD")!.Body["kcount"]!.GetValue<int>());
        Assert.Equal(1, b.Channel.Last("UTS")!.Body["nt"]!.GetValue<int>());

        // a third player sits down mid-round: it sees the round, but every hand masked and itself not dealt in
        var c = await h.NewPlayerAsync("carol");
        await h.SendAsync(c, EventCodes.JoinPrivateTable, new JsonObject { ["code"] = gtA["ptc"]!.DeepClone() });
        var late = c.Channel.Last(EventCodes.GameTable)!.Body;
        // The snapshot names seat 1 as the one to play, since A's throw has just passed the turn
        // to B.
        Assert.Equal(("RoundStarted", 1), (late["tst"]!.GetValue<string>(), late["tos"]!.GetValue<int>()));
        Assert.Equal(["c-13"], late["thc"]!.AsArray().Select(n => n!.GetValue<string>()));
        var lateSeats = late["pi"]!.AsArray().ToDictionary(p => p!["_id"]!.GetValue<string>(), p => p!);
        Assert.All(lateSeats[a.Id]["cards"]!.AsArray().Concat(lateSeats[b.Id]["cards"]!.AsArray()), n => Assert.Equal(CardCode.Masked, n!.GetValue<string>()));
        Assert.Equal([["l-2", "l-3", "l-4"]], lateSeats[a.Id]["hit"]!.AsArray().Select(m => m!.AsArray().Select(n => n!.GetValue<string>())));
        // Carol has a seat but no state and no cards, because she was not part of the deal.
        Assert.Equal(("", 0), (lateSeats[c.Id]["s"]!.GetValue<string>(), lateSeats[c.Id]["cards"]!.AsArray().Count));
        Assert.Equal(2, lateSeats[a.Id]["kcount"]!.GetValue<int>());

        await h.SendAsync(b, "PTC");
        Assert.Equal("c-13", a.Channel.Last("PTC")!.Body["c"]!.GetValue<string>());
        await h.SendAsync(b, "TCD", new JsonObject { ["c"] = "c-13" });
        // A card taken from the thrown pile may not be thrown back in the same turn. This refusal
        // and the next one leave the turn with B, so the throw of l-10 still succeeds.
        Assert.Equal(MoveErrors.ThrowTakenCard, b.Channel.Last("TCD")!.Message);
        await h.SendAsync(b, "TCD", new JsonObject { ["c"] = "not-a-card" });
        Assert.Equal(Tonk.Server.Tables.TableActor.NotACard, b.Channel.Last("TCD")!.Message);
        await h.SendAsync(b, "TCD", new JsonObject { ["c"] = "l-10" });
        Assert.Equal(2, a.Channel.Last("UTS")!.Body["kcount"]!.GetValue<int>());

        // A's counter stands at 2 in the turn message, so the knock is refused. A keeps the turn
        // and can go on to draw.
        await h.SendAsync(a, "KOG");
        Assert.Equal(MoveErrors.KnockCounter, a.Channel.Last("KOG")!.Message);
        await h.SendAsync(a, "PPC"); // k-8
        await h.SendAsync(a, "TCD", new JsonObject { ["c"] = "k-9" }); // A holds f-1 k-8: 9

        // B knocks holding 23 and is caught: A wins the pot and B's extra boot
        await h.SendAsync(b, "KOG");
        Assert.Equal(1, a.Channel.Last("KOG")!.Body["si"]!.GetValue<int>());
        await h.RunUntilAsync(() => a.Channel.Count("WD") == 1, maxSeconds: 5);

        var wd = a.Channel.Last("WD")!.Body;
        // Two boots of 100 plus the 100 B pays for being caught. A ends at 10,000 - 100 + 300 =
        // 10,200 and B at 10,000 - 100 - 100 = 9,800.
        Assert.Equal(300, wd["pv"]!.GetValue<long>());
        var pi = wd["pi"]!.AsArray().Select(n => n!.AsObject()).ToArray();
        // Single also fails if two seats are marked as winner.
        Assert.Equal(a.Id, pi.Single(p => p.ContainsKey("w"))["_id"]!.GetValue<string>());
        Assert.Equal(10_200, pi[0]["chips"]!.GetValue<long>());
        Assert.Equal(9_800, pi[1]["chips"]!.GetValue<long>());
        Assert.Equal("100", pi[1]["penalty"]!.GetValue<string>());
        Assert.False(pi[0].ContainsKey("penalty"));
        // Only the cards still in hand are listed; the run A laid down is not among them.
        Assert.Equal(["f-1", "k-8"], pi[0]["cards"]!.AsArray().Select(n => n!.GetValue<string>()));
        Assert.Equal(10_200, a.Channel.Last("UC")!.Body["Chips"]!.GetValue<long>());
        Assert.Equal(9_800, b.Channel.Last("UC")!.Body["Chips"]!.GetValue<long>());
        // The hand's level points come with the chips, so the level bar can follow them.
        foreach (var p in new[] { a, b })
        {
            var uc = p.Channel.Last("UC")!.Body;
            var stored = (await h.Store.GetAsync(p.Id))!;
            Assert.True(stored.LevelProgress > 0);
            Assert.Equal((stored.Level, stored.LevelProgress, stored.LevelTarget),
                (uc["lvc"]!.GetValue<int>(), uc["ulp"]!.GetValue<int>(), uc["tlp"]!.GetValue<int>()));
        }
        Assert.Equal(10_200, (await h.Store.GetAsync(a.Id))!.Chips);
        // Chips only move between accounts, so the ledger entries must cancel out to zero.
        Assert.Equal(0, await h.Store.LedgerSumAsync());
        Assert.Equal(1, h.Metrics.Rounds);

        // Has to run before the next deal: the replay forgets the known cards at the winner
        // declaration, so a player's new hand would be reported as a leak. Carol was dealt
        // nothing, so her list is empty.
        HiddenCards.AssertNoLeaks(a, HandA);
        HiddenCards.AssertNoLeaks(b, HandB);
        HiddenCards.AssertNoLeaks(c, []);
        Assert.DoesNotContain(c.Id, pi.Select(p => p["_id"]!.GetValue<string>()));
        Assert.Empty(h.Log.Problems);

        // the next round counts down on its own
        await h.RunUntilAsync(() => a.Channel.Count("RTS") == 2, maxSeconds: 10);
        await h.RunUntilAsync(() => c.Channel.Count("CBV") == 1, maxSeconds: 10); // carol joined after the first one
        // Carol, in seat 2, now pays a boot like the other two.
        Assert.Equal([0, 1, 2], c.Channel.Last("CBV")!.Body["s"]!.AsArray().Select(n => n!.GetValue<int>()));
    }
}
