/*
 * Checks when bots take seats: they join a person waiting alone at a public table, and stay away
 * from a private one. The public test plays a whole round by polling the messages the person's
 * channel has recorded, answering each of the person's turns with a draw and a throw, and letting
 * game time run in between. It then has the person leave and expects the table to close.
 */
using System.Text.Json.Nodes;
using Tonk.Protocol;

namespace Tonk.Server.Tests.Tables;

public class BotTableTests
{
    [Fact]
    public async Task Bots_join_a_lone_person_at_a_public_table_and_play_the_round_through_the_same_moves()
    {
        using var h = new TableHarness();
        var p = await h.NewPlayerAsync("solo");
        await h.SendAsync(p, EventCodes.StartAndJoin, new JsonObject { ["_id"] = "t100", ["bv"] = 100, ["gameType"] = "classic" });
        Assert.Equal(0, p.Channel.Count("JT"));

        // The extra quarter second carries the clock just past the bots' waiting time.
        await h.RunAsync(h.Settings.BotWaitSeconds + 0.25);
        var bots = p.Channel.Of("JT").Select(m => m.Body).ToArray();
        Assert.Equal(2, bots.Length);
        Assert.All(bots, b =>
        {
            Assert.Matches("^[0-8]$", b["pp"]!.GetValue<string>());
            Assert.NotEmpty(b["un"]!.GetValue<string>());
        });

        // the person plays too: draw from the stock and throw the drawn card
        var mySeat = p.Channel.Last("GT")!.Body["pi"]![0]!["si"]!.GetValue<int>();
        var turnsPlayed = 0;
        for (var t = 0; p.Channel.Count("WD") == 0; t++)
        {
            // Stops a stuck round from looping forever: 4000 steps of 0.25 seconds are 1000
            // seconds of game time.
            Assert.True(t < 4000, "the round did not end");
            var myTurns = p.Channel.Of("UTS").Count(m => m.Body["nt"]!.GetValue<int>() == mySeat);
            // Acts once per turn: the count of turns for this seat must have grown, and the turn
            // message must be the latest one, so nothing has happened since.
            if (myTurns > turnsPlayed && p.Channel.Messages[^1].En == "UTS")
            {
                turnsPlayed = myTurns;
                await h.SendAsync(p, "PPC");
                // The card is cloned because a JsonNode can have only one parent and this one
                // still belongs to the recorded message.
                await h.SendAsync(p, "TCD", new JsonObject { ["c"] = p.Channel.Last("PPC")!.Body["c"]!.DeepClone() });
            }
            await h.RunAsync(0.25);
        }
        var botSeats = bots.Select(b => b["si"]!.GetValue<int>()).ToHashSet();
        // The "or" patterns bind tighter than &&, so the seat test applies to all three events and
        // the person's own moves are left out.
        var botMoves = p.Channel.Messages.Where(m => m.En is "TCD" or "PPC" or "PTC" && botSeats.Contains(m.Body["si"]!.GetValue<int>()));
        Assert.NotEmpty(botMoves);
        Assert.DoesNotContain(p.Channel.Messages, m => m.IsError);
        Assert.Equal(0, await h.Store.LedgerSumAsync());
        Assert.Empty(h.Log.Problems);

        // the person leaves: the bots go too and the table closes
        await h.SendAsync(p, EventCodes.LeaveTable);
        Assert.Equal(p.Id, p.Channel.Last("LT")!.Body["uid"]!.GetValue<string>());
        await h.RunUntilAsync(() => h.Metrics.Closed == 1, maxSeconds: 120);
        Assert.Empty(h.Lobby.Tables);
    }

    [Fact]
    public async Task Private_tables_seat_people_only()
    {
        using var h = new TableHarness();
        var p = await h.NewPlayerAsync("host");
        await h.SendAsync(p, EventCodes.MakePrivateRoom, new JsonObject { ["bv"] = 500, ["gameType"] = "classic", ["gameCardType"] = "sevenCards" });
        // Three times the wait that brings bots to a public table, and still neither a join nor a
        // round countdown may appear.
        await h.RunAsync(h.Settings.BotWaitSeconds * 3);
        Assert.Equal(0, p.Channel.Count("JT"));
        Assert.Equal(0, p.Channel.Count("RTS"));
    }
}
