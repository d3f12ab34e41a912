/*
 * Checks the autoplay bot, the table model it reads and the log line written at the end of a
 * round, without any screen. Server messages go through TableFeed.Apply into a TableModel, and
 * AutoplayBot.Decide turns that model plus a set of refused moves into one move. Moves are
 * compared as text, the message code followed by its JSON body, and the refusal set uses the same
 * text as its key. RoundLog is tested apart from the model: it gets parsed message records and
 * gives a line only once the winner message arrives.
 */
using System.Text.Json.Nodes;
using Tonk.Client.Table.Autoplay;
using Tonk.Client.Table.Model;
using static Tonk.Client.Tests.Table.TableHarness;

namespace Tonk.Client.Tests.Table;

public class AutoplayTests
{
    private static readonly HashSet<string> None = new();

    // The local seat 0 holds the turn in a running round, as a snapshot shows it.
    private static TableModel MyTurn(string[] hand, bool drawn = false, string[]? pile = null, int kcount = 1, bool classic = true)
    {
        var t = new TableModel();
        // Seat 0 gets the turn through "tos", and its own state tells the model whether it has
        // drawn: "PPC" means a card was taken this turn, "playing" means not yet. The opponent
        // holds five masked cards, so the bot has no knowledge of them.
        TableFeed.Apply(t, "GT", new JsonObject
        {
            ["gameType"] = classic ? "classic" : "noKnock", ["gameCardType"] = "fiveCards", ["tst"] = "RoundStarted", ["tos"] = 0,
            ["thc"] = Codes(pile ?? []),
            ["pi"] = new JsonArray(
                Seat("P1", 0, "Ann", s: drawn ? "PPC" : "playing", cards: Codes(hand), kcount: kcount),
                Seat("O1", 1, "Bob", s: "playing", cards: Codes("x-0", "x-0", "x-0", "x-0", "x-0"))),
        }, "P1");
        return t;
    }

    /// <summary>
    /// The first three rows share a hand worth 1+2+1=4 and differ only in what permits a knock: it
    /// needs a knock count of 0 and a classic table, otherwise the bot draws from the deck. In the
    /// last row two kings tie as heaviest, and the one that comes first in the hand is thrown.
    /// </summary>
    [Theory]
    // The rules engine's strategy decides. Before drawing: knock with a tiny hand when allowed, take an open
    // card that makes a meld, else the deck.
    [InlineData(new[] { "l-1", "k-2", "c-1" }, false, new[] { "f-9" }, 0, true, "KOG {}")]
    [InlineData(new[] { "l-1", "k-2", "c-1" }, false, new[] { "f-9" }, 0, false, "PPC {}")]
    [InlineData(new[] { "l-1", "k-2", "c-1" }, false, new[] { "f-9" }, 1, true, "PPC {}")]
    [InlineData(new[] { "l-4", "l-5", "k-9", "c-13", "f-12" }, false, new[] { "l-6" }, 1, true, "PTC {}")]
    // After drawing: spread a meld while keeping a card to throw, else throw the heaviest loose card.
    [InlineData(new[] { "l-4", "l-5", "l-6", "c-13", "f-2" }, true, null, 1, true, "SPRD {\"meld\":[\"l-4\",\"l-5\",\"l-6\"]}")]
    [InlineData(new[] { "l-4", "k-9", "c-13", "f-2" }, true, null, 1, true, "TCD {\"c\":\"c-13\"}")]
    [InlineData(new[] { "l-4", "l-5", "c-13", "f-13" }, true, null, 1, true, "TCD {\"c\":\"c-13\"}")]
    public void Bot_moves(string[] hand, bool drawn, string[]? pile, int kcount, bool classic, string expected) =>
        Assert.Equal(expected, AutoplayBot.Decide(MyTurn(hand, drawn, pile, kcount, classic), None)?.ToString());

    [Fact]
    public void Bot_hits_a_spread_it_extends_and_tries_something_else_after_a_refusal()
    {
        var t = MyTurn(new[] { "k-7", "c-13", "f-2" }, drawn: true);
        // The spread belongs to seat 1, and the expected hitIndex is that same 1. The run k-4 to
        // k-6 takes k-7 at its upper end.
        TableFeed.Apply(t, "SPRD", new JsonObject { ["si"] = 1, ["meld"] = Codes("k-4", "k-5", "k-6") }, "P1");
        var hit = AutoplayBot.Decide(t, None)!;
        Assert.Equal("HIT {\"c\":\"k-7\",\"hitIndex\":1}", hit.ToString());
        // With the hit's own text among the refusals, the bot moves on to a throw, and 13 is the
        // heaviest of 7, 13 and 2.
        Assert.Equal("TCD {\"c\":\"c-13\"}", AutoplayBot.Decide(t, new HashSet<string> { hit.ToString() })!.ToString());
        // A model that has seen no snapshot gives no move at all rather than a guess.
        Assert.Null(AutoplayBot.Decide(new TableModel(), None));
    }

    [Fact]
    public void A_refused_draw_from_the_pile_falls_back_to_the_deck_and_a_refused_throw_to_the_next_heaviest_card()
    {
        var t = MyTurn(new[] { "l-4", "l-5", "k-9", "c-13", "f-12" }, pile: new[] { "l-6" });
        // l-6 would still complete l-4 and l-5, so only the refusal can turn this into a deck
        // draw.
        Assert.Equal("PPC {}", AutoplayBot.Decide(t, new HashSet<string> { "PTC {}" })!.ToString());

        var drawn = MyTurn(new[] { "l-4", "k-9", "c-13", "f-2" }, drawn: true);
        // Of 4, 9, 13 and 2 the king is refused, which leaves the 9 as the heaviest.
        Assert.Equal("TCD {\"c\":\"k-9\"}", AutoplayBot.Decide(drawn, new HashSet<string> { "TCD {\"c\":\"c-13\"}" })!.ToString());
    }

    [Fact]
    public void The_table_model_follows_the_hand_from_the_servers_messages()
    {
        // The hand goes from four cards to five with f-9, to two after the spread, and to f-9
        // alone after the throw. The snapshot lists no pile, so the taken card comes from the
        // message itself.
        var t = new TableModel();
        TableFeed.Apply(t, "GT", new JsonObject { ["pi"] = new JsonArray(Seat("P1", 1, "Ann"), Seat("O1", 0, "Bob")), ["tst"] = "" }, "P1");
        TableFeed.Apply(t, "SDC", new JsonObject { ["s"] = new JsonArray(
            new JsonObject { ["si"] = 0, ["cards"] = Codes("x-0", "x-0") },
            new JsonObject { ["si"] = 1, ["cards"] = Codes("l-1", "l-2", "l-3", "k-9") }) }, "P1");
        TableFeed.Apply(t, "UTS", new JsonObject { ["nt"] = 1, ["kcount"] = 0 }, "P1");
        TableFeed.Apply(t, "PTC", new JsonObject { ["si"] = 1, ["c"] = "f-9" }, "P1");
        TableFeed.Apply(t, "SPRD", new JsonObject { ["si"] = 1, ["meld"] = Codes("l-3", "l-1", "l-2") }, "P1");
        TableFeed.Apply(t, "TCD", new JsonObject { ["si"] = 1, ["c"] = "k-9", ["kcount"] = 3 }, "P1");
        Assert.Equal(1, t.LocalSeatNumber);
        Assert.Equal(new[] { "f-9" }, t.Hand);
        // The meld was sent as 3, 1, 2 and is kept in rank order.
        Assert.Equal(new[] { "l-1", "l-2", "l-3" }, t.Spreads.Single().Codes);
        Assert.Equal(new[] { "k-9" }, t.Pile);
        // No further turn message was fed, so the throw alone must end the local turn.
        Assert.False(t.IsLocalTurn);
        // The throw's count of 3 replaces the 0 that came with the turn message.
        Assert.Equal(3, t.Local!.KnockCount);
        Assert.Equal("Bob", t.SeatById("O1")!.Name);
    }

    [Fact]
    public void The_seat_view_counts_the_other_seats_cards_and_keeps_the_card_taken_from_the_pile()
    {
        var t = new TableModel();
        TableFeed.Apply(t, "GT", new JsonObject { ["pi"] = new JsonArray(Seat("P1", 1, "Ann"), Seat("O1", 0, "Bob")), ["tst"] = "" }, "P1");
        TableFeed.Apply(t, "SDC", new JsonObject { ["s"] = new JsonArray(
            new JsonObject { ["si"] = 0, ["cards"] = Codes("x-0", "x-0", "x-0", "x-0", "x-0") },
            new JsonObject { ["si"] = 1, ["cards"] = Codes("l-1", "l-2", "l-3", "k-9", "c-4") }) }, "P1");
        TableFeed.Apply(t, "UTS", new JsonObject { ["nt"] = 0 }, "P1");
        TableFeed.Apply(t, "PPC", new JsonObject { ["si"] = 0, ["c"] = "x-0" }, "P1");
        TableFeed.Apply(t, "TCD", new JsonObject { ["si"] = 0, ["c"] = "f-6" }, "P1");
        TableFeed.Apply(t, "UTS", new JsonObject { ["nt"] = 1 }, "P1");
        TableFeed.Apply(t, "PTC", new JsonObject { ["si"] = 1, ["c"] = "f-6" }, "P1");
        var view = t.SeatView();
        // Bob's masked hand is only counted: five dealt, six after the draw, five again after the
        // throw.
        Assert.Equal(5, view.FewestOpponentCards);
        Assert.Equal(1, view.TurnsPlayed);
        Assert.True(view.HasDrawn);
        Assert.Equal("f-6", view.TakenFromDiscard.Code);
        // f-6 was the only card on the pile, so taking it empties the pile and brings the local
        // hand from five to six.
        Assert.Empty(view.Discard);
        Assert.Equal(6, view.Hand.Count);
    }

    /// <summary>
    /// The chips in the line are those of the local player P1, 900, even when Bob wins with 1200.
    /// With no end message, no winner mark and a pot of 0, the round counts as void.
    /// </summary>
    [Theory]
    [InlineData("KOG", true, "round 1 knock winner=Bob pot=300 chips=900")]
    [InlineData("TONKOUT", true, "round 1 tonkout winner=Bob pot=300 chips=900")]
    [InlineData(null, false, "round 1 void winner=none pot=0 chips=900")]
    public void Round_lines(string? end, bool winner, string expected)
    {
        var log = new RoundLog();
        var names = new Dictionary<string, string> { ["O1"] = "Bob", ["P1"] = "Ann" };
        // The end message gives no line itself. The log remembers how the round ended, and the
        // winner message that follows supplies the rest.
        if (end is not null) Assert.Null(log.Apply(Read(end, new JsonObject { ["si"] = 1 }), "P1", names, 1000));
        var o1 = new JsonObject { ["_id"] = "O1", ["chips"] = 1200 };
        if (winner) o1["w"] = true;
        var wd = new JsonObject { ["pv"] = winner ? 300 : 0, ["pi"] = new JsonArray(o1, new JsonObject { ["_id"] = "P1", ["chips"] = 900 }) };
        Assert.Equal(expected, log.Apply(Read("WD", wd), "P1", names, 1000)?.ToString());
    }

    // The record the router hands on for this message.
    private static object? Read(string code, JsonObject data) =>
        Tonk.Protocol.Messages.MessageCatalog.ServerMessage(code)!.TryRead(data, out var body) ? body : null;
}
