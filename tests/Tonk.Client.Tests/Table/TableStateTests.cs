/*
 * Checks that the table's model and its visible parts agree as server messages carry it from
 * joining to the winner. Tests join through a snapshot ("GT"), send round messages by the driver,
 * step enough frames for the table to settle, then compare model, seats and text. Several replay a
 * sequence in which state from an earlier table or round could leak into the next, so the order of
 * the messages is the point of the test. DrawOrder serves the pop-up test by flattening the node
 * tree.
 */
using System.Text.Json.Nodes;
using Tonk.Client.Table.Model;
using static Tonk.Client.Tests.Table.TableHarness;

namespace Tonk.Client.Tests.Table;

/// <summary>The table's state through a round, and faults met in play where the state went wrong.</summary>
public class TableStateTests
{
    [Fact]
    public void The_model_follows_the_round_and_the_status_is_an_enum_spelled_as_the_wire_spells_it()
    {
        using var h = new TableHarness();
        var d = h.Driver;
        h.Join("", Seat("P1", 0, "Ann", 1000), Seat("O1", 1, "Bob", 1000));
        Assert.Equal(TableStatus.None, d.Model.Status);
        // Each row holds a message, the enum value it must lead to and the text GS must hold. The
        // last text starts with a small w, unlike its enum name, so the mapping cannot be a plain
        // ToString.
        var steps = new (string Code, JsonObject Data, TableStatus Status, string Wire)[]
        {
            ("RTS", new JsonObject(), TableStatus.RoundTimerStarted, "RoundTimerStarted"),
            ("CBV", new JsonObject { ["s"] = new JsonArray(0, 1) }, TableStatus.CollectBootValue, "CollectBootValue"),
            ("SDC", new JsonObject { ["s"] = new JsonArray(
                new JsonObject { ["si"] = 0, ["cards"] = Codes("l-1", "l-2", "l-3", "k-9", "c-4") },
                new JsonObject { ["si"] = 1, ["cards"] = Codes("x-0", "x-0", "x-0", "x-0", "x-0") }) }, TableStatus.StartDealingCard, "StartDealingCard"),
            ("UTS", new JsonObject { ["nt"] = 0, ["kcount"] = 0 }, TableStatus.RoundStarted, "RoundStarted"),
            ("WD", new JsonObject { ["pi"] = new JsonArray(new JsonObject { ["_id"] = "P1", ["si"] = 0, ["chips"] = 1100, ["w"] = true }) },
                TableStatus.WinnerDeclare, "winnerDeclare"),
        };
        foreach (var (code, data, status, wire) in steps)
        {
            // The rows build on one another: the same table goes through them in order, so the
            // hand dealt by "SDC" is still there when "WD" arrives.
            d.Send(code, data);
            Assert.Equal(status, d.Model.Status);
            Assert.Equal(wire, h.GS.tableStatus);
            Assert.Equal(status, TableStatusNames.FromWire(wire));
            // The nt of 0 is the seat of P1, the logged-in player.
            if (code == "UTS") Assert.True(d.Model.IsLocalTurn);
        }
        // The 1100 comes from the "WD" entry and replaces the 1000 P1 joined with. The five cards
        // dealt earlier must be gone from the model.
        Assert.Equal(1100, d.Model.Local!.Chips);
        Assert.Empty(d.Model.Hand);
    }

    [Fact]
    public void Seats_at_a_table_that_has_not_started_are_not_dimmed_after_a_round_at_another_table()
    {
        using var h = new TableHarness();
        // Leaves the first table at the end of a round with both seats playing, the state that
        // must not affect the next join.
        h.Join("winnerDeclare", Seat("P1", 0, "Ann", s: "playing"), Seat("O1", 1, "Bob", s: "playing"));
        // An empty status means no round runs here, so these seats have no playing state and must
        // still show at full alpha.
        h.Join("", Seat("P1", 0, "Ann"), Seat("O2", 1, "Cy"), Seat("O3", 2, "Di"));
        Assert.All(h.Table._Players, p => Assert.Equal(1f, p._playerBG.Alpha));
        // A seat that waits at a table whose round runs is dimmed, as before.
        h.Join("RoundStarted", Seat("P1", 0, "Ann", s: "playing", cards: Codes("l-1")), Seat("O4", 1, "Ed"));
        // Ed has an empty state while the round runs, which makes him a waiting seat at half
        // alpha.
        Assert.Equal(0.5f, h.SeatOf(1)._playerBG.Alpha);
    }

    [Fact]
    public void The_pot_counts_only_the_seats_that_paid_their_boot()
    {
        using var h = new TableHarness();
        h.Join("", Seat("P1", 0, "Ann", 1000), Seat("O1", 1, "Bob", 1000), Seat("O2", 2, "Cy", 1000));
        h.Driver.Send("RTS", new JsonObject());
        // Seat 2 is listed twice and seat 1 not at all. With a boot of 100, the pot must be 200
        // and not 300: one boot from seat 0 and one from seat 2.
        h.Driver.Send("CBV", new JsonObject { ["s"] = new JsonArray(0, 2, 2) });
        // The pot text is read after 32 frames, once the boots have been collected on screen.
        h.Seconds(1.6f);
        Assert.Equal("200", h.Driver.PotText);
        Assert.Equal(200, h.Driver.Model.Pot);
        // Seat 1 paid nothing, so it keeps its 1000 chips and is out of the round, while seat 2
        // drops to 900 in spite of its double entry.
        Assert.Equal(1000, h.SeatOf(1)._playerDetail.userchips);
        Assert.False(h.SeatOf(1).isActive);
        Assert.Equal(900, h.SeatOf(2)._playerDetail.userchips);
    }

    [Fact]
    public void Joining_while_the_cards_are_dealt_gives_nobody_the_turn()
    {
        using var h = new TableHarness();
        // While dealing, the snapshot names a seat with a timer of 0: that is not a turn.
        h.JoinWith("StartDealingCard", new JsonObject { ["tos"] = 0, ["Timer"] = 0, ["thc"] = Codes() },
            Seat("P1", 0, "Ann", s: "playing", cards: Codes("l-1", "l-2", "l-3", "k-9", "c-4")),
            Seat("O1", 1, "Bob", s: "playing", cards: Codes("x-0", "x-0", "x-0", "x-0", "x-0")));
        h.Seconds(1);
        Assert.False(h.Table.userTurn);
        Assert.False(h.SeatOf(0).isTurn);
        Assert.False(h.Table.deckInitCard.Interactable);
        Assert.False(h.Table.handIndicator[0].ActiveSelf);
        Assert.False(h.Driver.Model.IsLocalTurn);
        // The cards from the snapshot are in the hand already, so the missing turn is not due to a
        // missing deal.
        Assert.Equal(5, h.Table.UserCards.Count);
        // The first turn comes with "UTS".
        h.Driver.Send("UTS", new JsonObject { ["nt"] = 0, ["kcount"] = 0 });
        Assert.True(h.Table.userTurn);
    }

    [Fact]
    public void The_knock_counter_line_of_a_round_does_not_carry_into_the_next_deal()
    {
        using var h = new TableHarness();
        var d = h.Driver;
        h.Join("", Seat("P1", 0, "Ann"), Seat("O1", 1, "Bob"));
        JsonObject Deal() => new() { ["s"] = new JsonArray(
            new JsonObject { ["si"] = 0, ["cards"] = Codes("l-1", "l-2", "l-3", "k-9", "c-4") },
            new JsonObject { ["si"] = 1, ["cards"] = Codes("x-0", "x-0", "x-0", "x-0", "x-0") }) };
        d.Send("SDC", Deal());
        d.Seconds(2.5f);
        // A kcount of 2 puts text in the line, which gives the next deal something to clear.
        d.Send("UTS", new JsonObject { ["nt"] = 0, ["kcount"] = 2 });
        Assert.Equal("2 Round(s) left", d.KnockLine);
        d.Send("WD", new JsonObject { ["pi"] = new JsonArray(new JsonObject { ["_id"] = "O1", ["si"] = 1, ["w"] = true }) });
        d.Seconds(1.5f);
        d.Send("RTS", new JsonObject());
        // No "UTS" follows this second deal. An empty line therefore has to come from the table's
        // own reset and not from a new kcount.
        d.Send("SDC", Deal());
        d.Seconds(2.5f);
        Assert.Equal("", d.KnockLine);
    }

    /// <summary>
    /// The header joins the mode with a suffix for seven cards; a five-card hand gets no suffix.
    /// </summary>
    [Theory]
    [InlineData("classic", "fiveCards", "Classic")]
    [InlineData("noKnock", "fiveCards", "No Knock")]
    [InlineData("classic", "sevenCards", "Classic · 7 Cards")]
    [InlineData("noKnock", "sevenCards", "No Knock · 7 Cards")]
    public void The_header_names_the_mode_and_a_seven_card_hand(string gameType, string cardType, string header)
    {
        using var h = new TableHarness();
        // These two keys override the harness defaults of classic and fiveCards.
        h.JoinWith("", new JsonObject { ["gameType"] = gameType, ["gameCardType"] = cardType }, Seat("P1", 0, "Ann"));
        Assert.Equal(header, h.Driver.Header);
        Assert.Equal(cardType == "sevenCards" ? 7 : 5, h.Driver.Model.HandSize);
    }

    [Fact]
    public void A_pop_up_over_the_table_is_drawn_over_the_hand_cards()
    {
        using var h = new TableHarness();
        var d = h.Driver;
        h.Join("", Seat("P1", 0, "Ann"), Seat("O1", 1, "Bob"));
        d.Send("SDC", new JsonObject { ["s"] = new JsonArray(
            new JsonObject { ["si"] = 0, ["cards"] = Codes("l-1", "l-2", "l-3", "k-9", "c-4") },
            new JsonObject { ["si"] = 1, ["cards"] = Codes("x-0", "x-0", "x-0", "x-0", "x-0") }) });
        d.Seconds(2.5f);
        d.Send("UTS", new JsonObject { ["nt"] = 0, ["kcount"] = 0 });
        d.Press("back");   // mid-round: it asks first, over the table
        var alert = h.App.Root.FindInChildren<Tonk.Client.Core.Dialogs.AlertUI>()!;
        // The engine draws in display order: everything after the overlay in that order is drawn over it.
        var order = DrawOrder(h.App.Game.Root);
        // IndexOf gives -1 when the alert is not under the game root, so the next line makes sure
        // the later comparison has a real position to work with.
        int overlay = order.IndexOf(alert.Node);
        Assert.True(overlay >= 0);
        Assert.Equal(5, h.Table.UserCards.Count);
        // A lower index is drawn earlier and so lies beneath the alert.
        Assert.All(h.Table.UserCards, c => Assert.True(order.IndexOf(c.Node) < overlay, c._card.card_name + " is drawn over the pop-up"));
    }

    /// <summary>
    /// Lists a node before its children, and children by index. A root A with children B and D,
    /// where B holds C, gives A, B, C, D.
    /// </summary>
    private static List<Engine.Node> DrawOrder(Engine.Node root)
    {
        var list = new List<Engine.Node>();
        void Walk(Engine.Node n)
        {
            list.Add(n);
            for (int i = 0; i < n.ChildCount; i++) Walk(n.GetChild(i));
        }
        Walk(root);
        return list;
    }
}
