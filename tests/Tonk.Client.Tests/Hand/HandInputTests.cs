/*
 * Checks taps, double taps and drags on the local hand by sending pointer input through a
 * TableHarness and reading the selection, card positions and outgoing requests. Nearly every case
 * deals a known hand first, and MyTurn opens the turn, with a drawn card where a throw should be
 * allowed. Two records must agree after a tap: the table's _tmpGrpList and each card's isCardUp
 * flag, read by Selection and Raised. Time between presses matters, because two quick presses on
 * one card count as a throw.
 */
using System.Numerics;
using Tonk.Client.Table.Hand;
using Tonk.Client.Tests.Core;

namespace Tonk.Client.Tests.Hand;

public sealed class HandInputTests
{
    /// <summary>
    /// Used as an offset on WorldPosition.Y, so it is in world units.
    /// </summary>
    private const float Up = CardCell.RaiseHeight;

    /// <summary>
    /// Sorted by code, so comparisons ignore the order of the taps; a card without a name counts as
    /// an empty text.
    /// </summary>
    private static string[] Selection(TableHarness h) => h.Table._tmpGrpList.Select(c => c.card_name ?? "").OrderBy(c => c).ToArray();

    /// <summary>
    /// Reads the cards' own flags instead of the selection list, which lets a test notice when the
    /// two drift apart.
    /// </summary>
    private static string[] Raised(TableHarness h) => h.Table.UserCards.Where(c => c.isCardUp).Select(c => c._card.card_name ?? "").OrderBy(c => c).ToArray();

    [Fact]
    public void Taps_build_a_selection_that_stays_a_partial_run_or_set()
    {
        using var h = new TableHarness();
        h.Deal(0, new[] { "k-5", "k-6", "l-5", "c-9", "f-1" });
        h.MyTurn();
        // The resting height of the row; raised cards are measured from it.
        float y0 = h.Table.cardinitY;

        h.Tap(h.Card("k-5"));
        h.Seconds(0.1f);
        Assert.Equal(y0 + Up, h.Card("k-5").Node.WorldPosition.Y, 0.01f);
        Assert.All(h.Table.UserCards.Where(c => c._card.card_name != "k-5"), c => Assert.Equal(y0, c.Node.WorldPosition.Y, 0.01f));
        Assert.Equal(new[] { "k-5" }, Selection(h));

        h.Tap(h.Card("k-6"));   // continues the run of hearts
        Assert.Equal(new[] { "k-5", "k-6" }, Selection(h));
        Assert.Equal(new[] { "k-5", "k-6" }, Raised(h));

        // l-5 would make a set with k-5 alone, but k-6 is selected too and the three form neither
        // a set nor a run. The old cards go down and the tapped one starts afresh.
        h.Tap(h.Card("l-5"));   // fits neither: a new selection
        h.Seconds(0.15f);
        Assert.Equal(new[] { "l-5" }, Selection(h));
        Assert.Equal(new[] { "l-5" }, Raised(h));
        Assert.Equal(y0, h.Card("k-5").Node.WorldPosition.Y, 0.01f);

        // Waits beyond the double-tap time, so the next press lowers the card instead of trying to
        // throw it.
        h.Seconds(0.5f);
        h.Tap(h.Card("l-5"));   // a raised card goes down and leaves the selection
        Assert.Empty(Selection(h));
        Assert.Empty(Raised(h));
    }

    [Fact]
    public void A_card_lowered_from_a_run_leaves_three_and_the_spread_control_lit()
    {
        using var h = new TableHarness();
        h.Deal(0, new[] { "l-4", "l-5", "l-6", "l-7", "c-9" });
        h.MyTurn();
        // Each tap extends the run by one: 4, 4-5, 4-5-6, 4-5-6-7.
        foreach (var code in new[] { "l-4", "l-5", "l-6", "l-7" }) h.Tap(h.Card(code));
        Assert.True(h.Table._spreadIndicator.ActiveSelf);
        Assert.Equal("TAP HERE TO SPREAD CARD", h.Driver.MessageLine);
        h.Seconds(0.5f);
        // Lowering a card takes just that card out and leaves the others selected, even though 4,
        // 6 and 7 now have a gap.
        h.Tap(h.Card("l-5"));
        Assert.Equal(new[] { "l-4", "l-6", "l-7" }, Selection(h));
        Assert.True(h.Table._spreadIndicator.ActiveSelf);
        Assert.True(h.Table._tableSpreadBtn.Interactable);

        h.Driver.Press("spread");
        var req = Assert.Single(h.Requests("SPRD"));
        // The request carries the selected cards as they stand.
        Assert.Equal(new[] { "l-4", "l-6", "l-7" }, req["data"]!["meld"]!.AsArray().Select(n => (string)n!).ToArray());
    }

    [Fact]
    public void Taps_outside_the_turn_are_ignored()
    {
        using var h = new TableHarness();
        h.Deal(0, new[] { "k-5", "k-6", "l-5", "c-9", "f-1" });
        var card = h.Card("c-9");
        h.Tap(card);
        Assert.False(card.isCardUp);
        Assert.Empty(h.Table._tmpGrpList);
        // Still the value from before the tap, so an ignored tap can't count as the first half of
        // a later double tap.
        Assert.Equal(-10, card.lastTimeClick);
        Assert.False(h.Table._spreadIndicator.ActiveSelf);
    }

    /// <summary>
    /// The limit lies between 0.35 and 0.45 seconds; either case fails if it moves past them.
    /// </summary>
    [Theory]
    [InlineData(0.35f, true)]
    [InlineData(0.45f, false)]
    public void Two_presses_on_one_card_throw_it_only_when_close_together(float apart, bool throws)
    {
        using var h = new TableHarness();
        h.Deal(0, new[] { "k-5", "k-6", "l-5", "c-9", "f-1" });
        // The drawn card is needed for the throw: without a draw, a double tap gives only a hint.
        h.MyTurn(drawn: "f-8");
        var card = h.Card("c-9");
        // Taken before the first tap, while the card rests in the row.
        var where = card.Node.WorldPosition;
        h.Tap(card);
        // Four frames are taken off so that the frames spent on tapping don't stretch the gap
        // beyond the intended time.
        h.Seconds(apart - 4 * TableHarness.Dt);
        h.Tap(card);

        var sent = h.Requests("TCD");
        if (throws)
        {
            Assert.Equal("c-9", (string?)Assert.Single(sent)["data"]!["c"]);
            Assert.True(card.isFreez);
            Assert.False(h.Table.userTurn);
            Assert.True(h.Table.cardTaken);   // until the server's throw comes back
            Assert.True(h.Table.TouchBlocked);
            h.Seconds(0.3f);
            // Compares X alone, since the first tap may have changed the height.
            Assert.Equal(where.X, card.Node.WorldPosition.X, 0.01f);   // it waits where it was
        }
        else
        {
            Assert.Empty(sent);
            Assert.False(card.isCardUp);   // raised, then lowered again
            Assert.Empty(h.Table._tmpGrpList);
        }
    }

    [Fact]
    public void A_double_tap_before_the_draw_only_shows_the_hint()
    {
        using var h = new TableHarness();
        h.Deal(0, new[] { "k-5", "k-6", "l-5", "c-9", "f-1" });
        h.MyTurn();
        var card = h.Card("f-1");
        h.Tap(card);
        h.Seconds(0.1f);
        h.Tap(card);
        Assert.Empty(h.Requests("TCD"));
        // The quick second press is still seen as a double tap, but before the draw it ends in
        // this message and no request.
        Assert.Equal("first pick new or face up card", h.Driver.MessageLine);
        Assert.False(card.isFreez);
    }

    /// <summary>
    /// Presses on the card's centre, moves through each point and releases at the last. The points
    /// are absolute canvas positions, and at least one is required because path[^1] fails on an
    /// empty array.
    /// </summary>
    private static void DragTo(TableHarness h, CardCell card, params Vector2[] path)
    {
        h.PointerDown(card.Node.CanvasPosition);
        foreach (var p in path) h.PointerMove(p);
        h.PointerUp(path[^1]);
        h.Frames(2);
    }

    [Fact]
    public void Dragging_across_a_neighbour_swaps_once_and_the_leftmost_never_swaps_left()
    {
        using var h = new TableHarness();
        h.Deal(0, new[] { "l-1", "k-3", "c-6", "f-9", "l-12" });   // no melds: rank order
        Assert.Equal(new[] { "l-1", "k-3", "c-6", "f-9", "l-12" }, h.HandCodes());
        var first = h.Card("l-1");
        var start = first.Node.CanvasPosition;
        // Distance between neighbouring cards; passing it by a little means having crossed the
        // next card.
        float pitch = h.Card("k-3").Node.CanvasPosition.X - start.X;

        // Outside the turn too: past the right neighbour, a little more, then released there.
        DragTo(h, first, start + new Vector2(20, 0), start + new Vector2(pitch + 10, 0), start + new Vector2(pitch + 30, 0));
        Assert.Equal(new[] { "k-3", "l-1", "c-6", "f-9", "l-12" }, h.HandCodes());
        // The seat's list must follow the same swap, or the shown order and the player's cards
        // would disagree.
        Assert.Equal(new[] { "k-3", "l-1", "c-6", "f-9", "l-12" }, h.Me.playerCardList.Select(c => c._card.card_name).ToArray());
        h.Seconds(0.3f);
        // Slot 1 of five cards, whose last index is 4.
        Assert.Equal(h.Table.getPos(1, 4).X, first.Node.WorldPosition.X, 0.01f);   // the row is laid out again

        var leftmost = h.Card("k-3");
        var l = leftmost.Node.CanvasPosition;
        // Goes far beyond the left end, where there is no neighbour to swap with, so the order
        // stays as it was.
        DragTo(h, leftmost, l - new Vector2(30, 0), l - new Vector2(120, 0), l - new Vector2(300, 0));
        Assert.Equal(new[] { "k-3", "l-1", "c-6", "f-9", "l-12" }, h.HandCodes());
    }

    [Fact]
    public void The_throw_hint_shows_on_the_first_three_drag_moves_after_a_draw_in_the_installation()
    {
        using var h = new TableHarness();
        h.Deal(0, new[] { "l-1", "k-3", "c-6", "f-9", "l-12" });
        // The number of hints shown is kept in the preferences, so the limit of three counts
        // across turns instead of starting over with each drag.
        var prefs = h.Services.Preferences;
        var card = h.Card("c-6");
        var p = card.Node.CanvasPosition;
        DragTo(h, card, p + new Vector2(15, 0), p + new Vector2(20, 0));
        Assert.Equal(0, prefs.GetInt(CardCell.DragHintKey, 0));   // no draw yet: no hint

        h.MyTurn(drawn: "f-2");
        // Looked up again, because the drawn card changes the row and the old position may no
        // longer hit this card.
        card = h.Card("c-6");
        p = card.Node.CanvasPosition;
        h.PointerDown(p);
        h.PointerMove(p + new Vector2(15, 0));
        h.PointerMove(p + new Vector2(18, 0));
        Assert.Equal(CardCell.ThrowHint, h.Driver.MessageLine);
        // This is the third counted move; the fourth one below must leave the counter at 3.
        h.PointerMove(p + new Vector2(21, 0));
        h.PointerMove(p + new Vector2(24, 0));
        h.PointerUp(p + new Vector2(24, 0));
        Assert.Equal(3, prefs.GetInt(CardCell.DragHintKey, 0));

        // Gives the last hint time to disappear, so a message seen afterwards would have to come
        // from the new drag.
        h.Seconds(1.1f);
        card = h.Card("c-6");
        p = card.Node.CanvasPosition;
        h.PointerDown(p);
        h.PointerMove(p + new Vector2(15, 0));
        h.Frames(1);
        Assert.Equal("", h.Driver.MessageLine);
        h.PointerUp(p + new Vector2(15, 0));
        Assert.Equal(3, prefs.GetInt(CardCell.DragHintKey, 0));
    }

    [Fact]
    public void A_drop_on_the_table_throws_only_after_the_draw()
    {
        using var h = new TableHarness();
        h.Deal(0, new[] { "l-1", "k-3", "c-6", "f-9", "l-12" });
        h.MyTurn();
        var card = h.Card("f-9");
        // Lifts the card out of the row first, then drops it at canvas point (100, 0) on the
        // table. With no draw yet it must slide back.
        DragTo(h, card, card.Node.CanvasPosition + new Vector2(0, 60), new Vector2(100, 0));
        Assert.Empty(h.Requests("TCD"));
        h.Seconds(0.3f);
        Assert.Equal(h.Table.cardinitY, card.Node.WorldPosition.Y, 0.01f);   // back in the row

        // Seat 0 receives a card, which counts as the draw and makes the same drop a throw.
        h.Send("PPC", new System.Text.Json.Nodes.JsonObject { ["si"] = 0, ["c"] = "c-2" });
        h.Seconds(1.2f);
        card = h.Card("f-9");
        DragTo(h, card, card.Node.CanvasPosition + new Vector2(0, 60), new Vector2(100, 0));
        Assert.Equal("f-9", (string?)Assert.Single(h.Requests("TCD"))["data"]!["c"]);
        h.Seconds(0.5f);
        // 20 canvas units make one world unit, so the drop point (100, 0) is (5, 0) here.
        Assert.Equal(new Vector2(100, 0) / 20, card.Node.WorldPosition);   // waits where it was dropped
    }
}
