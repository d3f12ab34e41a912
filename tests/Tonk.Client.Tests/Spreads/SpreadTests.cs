/*
 * Covers cards laid on the table: spreads of three, single cards that hit an existing spread, the
 * markers that offer such a hit, and the rebuild after a rejoin. Tests deal a known hand, send
 * server messages through TableHarness, wait for the flights to end and then compare three views
 * of the same cards: the slot's list, their places on screen and the table's _spreadLists. Each
 * seat has two slots in _grpLists. Card codes are a suit letter and a rank, and x-0 is a card
 * whose face is not known.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Tonk.Client.Seats;
using Tonk.Client.Table.Hand;
using Tonk.Client.Tests.Core;
using Tonk.Client.Tests.Hand;

namespace Tonk.Client.Tests.Spreads;

public sealed class SpreadTests
{
    /// <summary>
    /// Half a second is enough for the cards to land: the first test finds them still flying at 0.2
    /// seconds and in place at 0.45.
    /// </summary>
    private static void Spread(TableHarness h, int si, params string[] meld)
    {
        h.Send("SPRD", new JsonObject { ["si"] = si, ["meld"] = TableHarness.Codes(meld) });
        h.Seconds(0.5f);
    }

    private static RECTTransform Slot(TableHarness h, int pos, int k) => h.Table._grpLists[pos]._grpRef[k];

    /// <summary>The slot's cards left to right on screen.</summary>
    private static string[] Row(RECTTransform slot) =>
        slot.playerCardList.OrderBy(c => c.Node.WorldPosition.X).Select(c => c._card.card_name ?? "").ToArray();

    /// <summary>
    /// The order of the slot's own list, which must agree with Row's order on screen; comparing
    /// both catches cards that are drawn right but listed wrong.
    /// </summary>
    private static string[] Children(RECTTransform slot) => slot.playerCardList.Select(c => c._card.card_name ?? "").ToArray();

    [Fact]
    public void A_local_spread_flies_to_the_first_slot_and_the_hand_closes_up()
    {
        using var h = new TableHarness(sevenCards: true);
        h.Deal(0, new[] { "k-3", "k-4", "k-5", "l-9", "c-1", "f-12", "l-13" }, finish: true);
        h.MyTurn();
        foreach (var c in new[] { "k-3", "k-4", "k-5" }) h.Tap(h.Card(c));
        h.Driver.Press("spread");
        // Pressing the button only asks; the cards move when the server's SPRD message comes.
        Assert.Equal(new[] { "k-3", "k-4", "k-5" }, h.Requests("SPRD")[0]["data"]!["meld"]!.AsArray().Select(n => (string)n!).ToArray());
        Assert.Equal(0, h.Me._playerDetail.knockCount);

        // The server's order is scrambled on purpose: the slot must sort the meld by rank itself.
        h.Send("SPRD", new JsonObject { ["si"] = 0, ["meld"] = TableHarness.Codes("k-5", "k-3", "k-4") });
        h.Seconds(0.2f);
        var slot = Slot(h, 0, 0);
        Assert.Equal(3, slot.playerCardList.Count);
        Assert.NotEqual(new Vector2(42, 0), slot.playerCardList[0].Node.LocalPosition);   // still flying
        h.Seconds(0.25f);
        Assert.Equal(new[] { "k-3", "k-4", "k-5" }, Children(slot));
        // Cards stand 42 apart, the first one a full step from the slot's origin.
        Assert.Equal(new[] { 42f, 84f, 126f }, slot.playerCardList.Select(c => MathF.Round(c.Node.LocalPosition.X)).ToArray());
        Assert.All(slot.playerCardList, c =>
        {
            Assert.Equal(CardCell.SpreadSize, c.Node.Size);
            Assert.True(c.bigCardObj.ActiveSelf);
            // The overlay alone draws: the small card under it would be shaded for nothing.
            Assert.False(c.card_img.Enabled);
            Assert.Same(c.card_img.Sprite, c.big_card_img.Sprite);
            // A laid card is switched off as a component, unlike the cards still in the hand.
            Assert.False(c.Enabled);
        });
        // Seven dealt less three laid leaves four, in the table's list and in the seat's list
        // alike.
        Assert.Equal(4, h.Table.UserCards.Count);
        Assert.Equal(4, h.Me.playerCardList.Count);
        Assert.Equal("3 Round(s) left", h.Driver.KnockLine);
        // Ace counts 1 and the queen and king 10 each, so l-9, c-1, f-12 and l-13 make 30.
        Assert.Equal((9 + 1 + 10 + 10).ToString(), h.Me.userDeadwood.Content);
        // The temporary group used for the flight must be empty once the cards have landed.
        Assert.Empty(h.Table._tmpGrpList);
        Assert.Single(h.Table._spreadLists);
        h.Seconds(0.3f);
        // The remaining hand has closed up: its last card, index 3, rests where getPos puts it.
        Assert.Equal(h.Table.getPos(3, 3).X, h.Table.UserCards[3].Node.WorldPosition.X, 0.01f);
    }

    [Fact]
    public void Later_spreads_of_a_seat_continue_its_second_slot()
    {
        using var h = new TableHarness(sevenCards: true);
        h.Deal(0, new[] { "k-3", "k-4", "k-5", "l-9", "c-9", "f-9", "l-13" });
        // The first spread takes slot 0 and the second slot 1; the third finds no free slot and
        // goes on in slot 1, after the sevens.
        Spread(h, 1, "l-2", "l-3", "l-4");
        Spread(h, 1, "c-7", "k-7", "f-7");
        // Two draws bring the seat to nine cards, just enough for three spreads of three.
        for (int i = 0; i < 2; i++) h.Send("PPC", new JsonObject { ["si"] = 1, ["c"] = "x-0" });
        Spread(h, 1, "f-11", "f-12", "f-13");
        Assert.Equal(new[] { "l-2", "l-3", "l-4" }, Row(Slot(h, 1, 0)));
        Assert.Equal(new[] { "c-7", "k-7", "f-7", "f-11", "f-12", "f-13" }, Row(Slot(h, 1, 1)));
        Assert.Empty(h.Seat(1).playerCardList);   // 7 dealt and 2 drawn, all revealed and laid
        Assert.Equal(1 + 9, h.Seat(1)._playerDetail.knockCount);
        Assert.Equal(3, h.Table._spreadLists.Count);
        // Three seats with seven cards make 21, and two draws make 23, so the counter reads 29;
        // laying cards takes nothing more off it.
        Assert.Equal((52 - 23).ToString(), h.Driver.DeckCounter);   // revealed cards were counted already
    }

    [Fact]
    public void A_slot_growing_left_still_reads_in_ascending_rank()
    {
        using var h = new TableHarness();
        h.Deal(0, new[] { "k-3", "k-4", "k-5", "l-9", "c-9" });
        // A negative factor means the slot adds its cards leftwards, so laying them in rank order
        // would read backwards on screen.
        Assert.True(Slot(h, 2, 0)._addFactor < 0);
        Spread(h, 2, "f-6", "f-4", "f-5");
        Assert.Equal(new[] { "f-4", "f-5", "f-6" }, Row(Slot(h, 2, 0)));
        Assert.Equal(new[] { "f-4", "f-5", "f-6" }, Children(Slot(h, 2, 0)));
        // This seat's cards were face down, so three of its five are turned up and moved out of
        // the hand.
        Assert.Equal(2, h.Seat(2).playerCardList.Count);
        Assert.True(Slot(h, 2, 0).playerCardList.All(c => c.ShowsFace));
    }

    [Fact]
    public void Markers_appear_only_at_spreads_the_single_selected_card_extends()
    {
        using var h = new TableHarness();
        h.Deal(0, new[] { "k-7", "l-9", "c-2", "f-12", "l-1" });
        // The hand fits these two spreads by one card each: k-7 goes on after k-6, and l-9 is the
        // fourth nine.
        Spread(h, 1, "k-4", "k-5", "k-6");
        Spread(h, 2, "c-9", "k-9", "f-9");
        h.MyTurn();

        h.Tap(h.Card("k-7"));
        var marker = Assert.Single(h.Table._tmpHitList);
        Assert.Equal(1, marker._seatIndex);
        var slot = Slot(h, 1, 0);
        // The spread's cards stand at steps 1 to 3, and the marker is at step 5, x = 210 in the
        // slot's own space.
        Assert.Equal(slot._rect.LocalToWorld(new Vector2(42 * 5, 0)), marker.Node.WorldPosition);
        var scales = new List<float>();
        // The scale is sampled over 40 frames to catch both ends of the pulse, about 1 and 1.3.
        for (int i = 0; i < 40; i++) { h.Frames(1); scales.Add(marker.Node.Scale.X); }
        Assert.InRange(scales.Max(), 1.25f, 1.3001f);
        Assert.InRange(scales.Min(), 0.999f, 1.1f);

        h.Tap(h.Card("l-9"));   // a new selection: the set of 9s takes it
        Assert.Equal(2, Assert.Single(h.Table._tmpHitList)._seatIndex);
        h.Tap(h.Card("l-1"));   // fits nothing
        Assert.Empty(h.Table._tmpHitList);
        h.Tap(h.Card("c-2"));   // ace-2 of mixed suits is no pair either: still one card, no marker
        Assert.Empty(h.Table._tmpHitList);
    }

    [Fact]
    public void Two_selected_cards_get_no_marker_and_a_stale_marker_sends_nothing()
    {
        using var h = new TableHarness();
        h.Deal(0, new[] { "k-7", "k-8", "l-9", "c-2", "l-1" });
        Spread(h, 1, "k-4", "k-5", "k-6");
        h.MyTurn();
        h.Tap(h.Card("k-7"));
        var marker = Assert.Single(h.Table._tmpHitList);
        h.Tap(h.Card("k-8"));
        Assert.Empty(h.Table._tmpHitList);

        h.Seconds(0.5f);
        h.Tap(h.Card("k-8"));   // back to k-7 alone
        marker = Assert.Single(h.Table._tmpHitList);
        // Taps by screen position, so the marker must really be reachable by the pointer and not
        // just respond to a call.
        h.Tap(marker.Node.CanvasPosition);
        var hit = Assert.Single(h.Requests("HIT"));
        Assert.Equal("k-7", (string?)hit["data"]!["c"]);
        // hitIndex names the seat that owns the spread, not the one that plays the card.
        Assert.Equal(1, (int?)hit["data"]!["hitIndex"]);

        // A draw rebuilds the hand and empties the selection; the marker stays but asks for nothing.
        h.Send("PPC", new JsonObject { ["si"] = 0, ["c"] = "c-3" });
        h.Seconds(1.1f);
        Assert.Single(h.Table._tmpHitList);
        // Calls the handler directly; with nothing selected the count of HIT requests must stay at
        // one.
        h.Table._tmpHitList[0].onHitOptionClick();
        Assert.Single(h.Requests("HIT"));
    }

    /// <summary>
    /// A run takes a lower card at its front and a higher one at its end, while a set takes the
    /// fourth card at its end. Owner 2's slot grows leftwards, and the same cases must give the
    /// same order there.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { "k-4", "k-5", "k-6" }, "k-3", true)]
    [InlineData(1, new[] { "k-4", "k-5", "k-6" }, "k-7", false)]
    [InlineData(1, new[] { "l-11", "l-12", "l-13" }, "l-10", true)]
    [InlineData(1, new[] { "c-9", "k-9", "f-9" }, "l-9", false)]
    [InlineData(2, new[] { "k-4", "k-5", "k-6" }, "k-3", true)]
    [InlineData(2, new[] { "k-4", "k-5", "k-6" }, "k-7", false)]
    [InlineData(2, new[] { "c-9", "k-9", "f-9" }, "l-9", false)]
    public void A_hit_joins_the_front_or_the_end_and_the_row_closes_up(int owner, string[] meld, string hitCard, bool front)
    {
        using var h = new TableHarness();
        h.Deal(0, new[] { hitCard, "c-2", "f-12", "l-1", "c-6" });
        Spread(h, owner, meld);
        // The drawn f-8 makes six cards, so playing one leaves the five counted at the end.
        h.MyTurn(drawn: "f-8");
        h.Send("HIT", new JsonObject { ["si"] = 0, ["hitIndex"] = owner, ["c"] = hitCard });
        h.Seconds(0.8f);

        var spread = Assert.Single(h.Table._spreadLists);
        Assert.Equal(4, spread.Count);
        // The spread's list must be in order too, not only the picture.
        Assert.Equal(hitCard, front ? spread[0]._card.card_name : spread[^1]._card.card_name);
        var slot = Slot(h, owner, 0);
        var row = Row(slot);
        var ranks = row.Select(Tonk.Client.Table.Cards.CARD.RankOf).ToArray();
        Assert.Equal(ranks.OrderBy(r => r).ToArray(), ranks);
        Assert.Contains(hitCard, row);
        Assert.All(spread, c => Assert.False(c.card_img.Enabled));
        Assert.Equal(row, Children(slot));
        // Evenly spaced after closing up.
        var xs = slot.playerCardList.Select(c => c.Node.LocalPosition.X).OrderBy(x => x).ToArray();
        // A card that joined at the front shifts the others, so the gaps are compared rather than
        // fixed positions.
        for (int i = 1; i < xs.Length; i++) Assert.Equal(42f, xs[i] - xs[i - 1], 0.01f);
        Assert.Equal(5, h.Table.UserCards.Count);
        Assert.DoesNotContain(hitCard, h.HandCodes());
        Assert.Empty(h.Table._tmpHitList);
    }

    [Fact]
    public void Another_seat_hits_with_a_card_it_held_face_down()
    {
        using var h = new TableHarness();
        h.Deal(0, new[] { "k-7", "c-2", "f-12", "l-1", "c-6" });
        Spread(h, 0 + 2, "l-5", "l-6", "l-7");
        // Seat 1 holds only unknown cards here, so one of them has to be turned into l-8 as it is
        // played.
        h.Send("HIT", new JsonObject { ["si"] = 1, ["hitIndex"] = 2, ["c"] = "l-8" });
        h.Seconds(0.8f);
        Assert.Equal(new[] { "l-5", "l-6", "l-7", "l-8" }, Row(Slot(h, 2, 0)));
        Assert.Equal(4, h.Seat(1).playerCardList.Count);
        // 52 less three hands of five is 37; the card shown now was counted when it was dealt.
        Assert.Equal("37", h.Driver.DeckCounter);
    }

    [Fact]
    public void A_rejoin_lays_every_seats_spreads_at_once_and_twice_leaves_no_duplicates()
    {
        using var h = new TableHarness();
        var snapshot = new JsonObject
        {
            ["gameType"] = "classic", ["gameCardType"] = "fiveCards", ["_id"] = "t1", ["pv"] = 300, ["bv"] = 100,
            ["tst"] = "RoundStarted", ["tos"] = 0, ["Timer"] = 12, ["thc"] = TableHarness.Codes("f-8"),
            ["pi"] = new JsonArray(
                Entry("me", 0, "PPC", TableHarness.Codes("k-9", "c-2"), new JsonArray(TableHarness.Codes("l-3", "l-4", "l-5"))),
                Entry("p1", 1, "playing", TableHarness.Codes("x-0", "x-0"), new JsonArray(TableHarness.Codes("c-9", "f-9", "k-9x"), TableHarness.Codes("f-3", "f-4", "f-5"))),
                Entry("p2", 2, "playing", TableHarness.Codes("x-0", "x-0", "x-0", "x-0", "x-0"), new JsonArray(TableHarness.Codes("\"k-13\"", "k-11", "k-12")))),
        };
        // The second pass sends the same snapshot to a table that is already laid, so anything
        // added without clearing would double the counts below.
        for (int pass = 0; pass < 2; pass++)
        {
            h.Send("GT", snapshot.DeepClone());
            h.Seconds(1f);
            Assert.Equal(new[] { "l-3", "l-4", "l-5" }, Row(Slot(h, 0, 0)));
            // Only the length is compared, since the unknown k-9x has no name to match.
            Assert.Equal(3, Row(Slot(h, 1, 0)).Length);
            Assert.Equal(new[] { "f-3", "f-4", "f-5" }, Row(Slot(h, 1, 1)));
            // The snapshot gives this meld out of order and with quotes inside the first code;
            // both are put right on reading.
            Assert.Equal(new[] { "k-11", "k-12", "k-13" }, Row(Slot(h, 2, 0)));
            // One spread for seat 0, two for seat 1 and one for seat 2.
            Assert.Equal(4, h.Table._spreadLists.Count);
            Assert.Equal(2, h.Table.UserCards.Count);
            Assert.Equal(2, h.Me.playerCardList.Count);
            Assert.Equal(new[] { 2, 5 }, new[] { h.Seat(1).playerCardList.Count, h.Seat(2).playerCardList.Count });
            Assert.True(h.Table.userTurn);
            // Seat 0 has the turn and its state is PPC, so it has already drawn and must not be
            // offered another draw.
            Assert.True(h.Table.cardTaken);
        }
        Assert.True(h.Logged("CARD NOT FOUND"));   // "k-9x" is no card: it still lies in the spread as a blank
    }

    /// <summary>
    /// "me" is replaced by the harness's own player id, which makes that seat the local one. cards
    /// is the hand and hit the melds already laid; the arrays become part of the new object, so
    /// pass fresh ones.
    /// </summary>
    private static JsonObject Entry(string id, int si, string s, JsonArray cards, JsonArray hit) => new()
    {
        ["_id"] = id == "me" ? TableHarness.MyId : id, ["si"] = si, ["un"] = id, ["chips"] = 1000, ["s"] = s,
        ["TCount"] = 3, ["kcount"] = 0, ["cards"] = cards, ["hit"] = hit,
    };

    [Fact]
    public void Spreads_and_hits_naming_unknown_seats_or_cards_change_nothing()
    {
        using var h = new TableHarness();
        h.Deal(0, new[] { "k-7", "c-2", "f-12", "l-1", "c-6" });
        // Four misfits in turn: a seat that is not there, cards the local hand does not hold, a
        // target seat that is not there, and a real seat with nothing laid.
        h.Send("SPRD", new JsonObject { ["si"] = 5, ["meld"] = TableHarness.Codes("l-5", "l-6", "l-7") });
        h.Send("SPRD", new JsonObject { ["si"] = 0, ["meld"] = TableHarness.Codes("l-5", "l-6", "l-7") });
        h.Send("HIT", new JsonObject { ["si"] = 1, ["hitIndex"] = 4, ["c"] = "l-8" });
        h.Send("HIT", new JsonObject { ["si"] = 0, ["hitIndex"] = 1, ["c"] = "k-7" });   // seat 1 has no spread
        h.Seconds(0.8f);
        Assert.Empty(h.Table._spreadLists);
        Assert.Equal(5, h.Table.UserCards.Count);
        // Nobody lost a card, so a rejected message must be checked before any card is taken from
        // a hand.
        Assert.All(h.Table._Players, p => Assert.Equal(5, p.playerCardList.Count));
        Assert.True(h.Logged("fits no spread"));
    }
}
