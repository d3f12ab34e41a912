/*
 * Checks how a deal fills the seats: timing, row positions, deck counter, sorting and what a new
 * deal or snapshot leaves behind. Each test builds a TableHarness, deals through h.Deal or a raw
 * SDC message, advances simulated time and inspects the table. With finish: false the deal is left
 * running so a test can watch or interrupt it; otherwise the tests read the hand as already dealt
 * and sorted. The sort mode lives on the table and changes with each sort, so the order of deals
 * and sorts matters.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Tonk.Client.Table;
using Tonk.Client.Table.Cards;
using Tonk.Client.Tests.Core;
using Tonk.Protocol;

namespace Tonk.Client.Tests.Hand;

public sealed class DealTests
{
    /// <summary>
    /// Holds no set or run, and its king shows that picture cards count 10 in the deadwood sum.
    /// </summary>
    private static readonly string[] Five = { "k-9", "l-2", "c-13", "f-5", "k-1" };

    [Fact]
    public void Five_card_deal_to_three_seats_counts_and_times_every_card()
    {
        using var h = new TableHarness();
        Assert.Equal("52", h.Driver.DeckCounter);
        h.Deal(0, Five, finish: false);

        // Frame by frame: when does each card appear, and when does the first local card start to turn?
        var created = new List<float>();
        // firstFace stays at -1 until a card turns, which also serves as the "not yet" flag in the
        // loop.
        float t = 0, firstFace = -1;
        int seen = 0;
        while (t < 3f)
        {
            h.Frames(1);
            t += TableHarness.Dt;
            int now = h.Table._Players.Sum(p => p.playerCardList.Count);
            // Records one time per new card, so several cards that appear in one frame would get
            // the same time.
            for (; seen < now; seen++) created.Add(t);
            // A rotation about Y above zero marks the start of the flip, before the face itself is
            // visible.
            if (firstFace < 0 && h.Table.UserCards.Any(c => c.Node.Rotation.Y > 0)) firstFace = t;
            if (firstFace < 0) Assert.DoesNotContain(h.Table.UserCards, c => c.ShowsFace);
        }

        Assert.Equal(15, created.Count);
        Assert.All(h.Table._Players, p => Assert.Equal(5, p.playerCardList.Count));
        Assert.Equal("37", h.Driver.DeckCounter);   // masked cards count as taken
        // 15 cards have 14 gaps of 0.1 s between them, so 1.4 s from first to last.
        Assert.Equal(1.4f, created[^1] - created[0], 0.05f);
        // The flip begins about 0.6 s after the last card appears: 2.0 - 1.4.
        Assert.Equal(2.0f, firstFace - created[0], 0.05f);
        Assert.All(h.Table.UserCards, c => Assert.True(c.ShowsFace));
        // Other seats stay face down; the local hand is revealed and kept in the local container.
        Assert.All(h.Seat(1).playerCardList, c => Assert.False(c.ShowsFace));
        Assert.Equal(5, h.Table.UserCards.Count);
        Assert.True(h.Table._gameOption.ActiveSelf);
        Assert.Equal(Vector2.One, h.Me.deadwoodObj.Scale);
        Assert.Equal((9 + 2 + 10 + 5 + 1).ToString(), h.Me.userDeadwood.Content);
    }

    [Fact]
    public void Seven_card_deal_places_local_cards_at_the_row_slots()
    {
        using var h = new TableHarness(sevenCards: true);
        var seven = new[] { "l-1", "l-2", "l-3", "k-7", "c-9", "f-11", "k-13" };
        h.Deal(0, seven, finish: false);
        // Seven cards for three seats are 21 steps of 0.1 s; stopping 0.05 s early avoids landing
        // right on a step.
        h.Seconds(0.1f * 21 - 0.05f);
        h.Seconds(0.45f);   // the last card has landed; the sort has not run yet
        var cards = h.Me.playerCardList;
        Assert.Equal(7, cards.Count);
        for (int j = 0; j < 7; j++)
        {
            // The second argument is the last index, not the count, so seven cards use 6.
            var expected = h.Table.getPos(j, 6);
            Assert.Equal(expected.X, cards[j].Node.WorldPosition.X, 0.05f);
            Assert.Equal(expected.Y, cards[j].Node.WorldPosition.Y, 0.05f);
            Assert.Equal(CardCellSizes.Hand, cards[j].Node.Size);
        }
        Assert.Equal(7, h.Seat(2).playerCardList.Count);
    }

    /// <summary>
    /// getPos works in canvas units and returns world units, 20 to one. Five cards span 400, so
    /// slot 0 is at -200 / 20 = -10, slot 2 at 0 and slot 4 at 10.
    /// </summary>
    [Fact]
    public void Hand_row_positions()
    {
        using var h = new TableHarness();
        // One card sits in the middle.
        Assert.Equal(0f, h.Table.getPos(0, 0).X);
        // 5 cards: 80 each, 400 wide, spread evenly from end to end.
        Assert.Equal(-200f / 20, h.Table.getPos(0, 4).X, 0.001f);
        Assert.Equal(200f / 20, h.Table.getPos(4, 4).X, 0.001f);
        Assert.Equal(0f, h.Table.getPos(2, 4).X, 0.001f);
        // A 600-wide container with 8 cards: min(640, 500) = 500.
        h.Table.localPlayerCardParent.Parent!.Size = new Vector2(600, 160);
        // Eight cards would need 8 * 80 = 640, but this container caps the row at 500, giving
        // -12.5 and 12.5 for the ends.
        Assert.Equal(-250f / 20, h.Table.getPos(0, 7).X, 0.001f);
        Assert.Equal(250f / 20, h.Table.getPos(7, 7).X, 0.001f);
    }

    [Fact]
    public void Sort_modes_alternate_across_sorts_and_rounds()
    {
        using var h = new TableHarness();
        // Each sort uses the current mode and then switches to the other one. The deal ends with a
        // sort, so it switches the mode as well.
        Assert.Equal(SortType.SortAAA, h.Table._sortType);
        // 3-4-5 of spades and the 5s of hearts and clubs.
        var hand = new[] { "k-5", "l-4", "c-5", "l-3", "l-5" };
        // The 5 of l fits both the run and the set, so the mode alone decides which meld gets it.
        h.Deal(0, hand);
        Assert.Equal(new[] { "l-3", "l-4", "l-5", "k-5", "c-5" }, h.HandCodes());   // the run wins under SortAAA
        Assert.Equal(SortType.SortA23, h.Table._sortType);

        // Sorts under SortA23 and flips the mode back to SortAAA, which the next deal then uses.
        h.Driver.Press("sort");
        h.Frames(3);
        Assert.Equal(new[] { "l-5", "k-5", "c-5", "l-3", "l-4" }, h.HandCodes());   // the set wins under SortA23

        // The next round's deal starts from where the last sort left the mode.
        h.Send("RTS", new JsonObject());
        h.Table.ClearResetTable(true);
        h.Deal(0, hand);
        Assert.Equal(new[] { "l-3", "l-4", "l-5", "k-5", "c-5" }, h.HandCodes());
        // Third sort in a row: AAA, A23, AAA, and so A23 is up next.
        Assert.Equal(SortType.SortA23, h.Table._sortType);
    }

    /// <summary>
    /// Without melds the suits rank l, k, c, f. In the last case the runs sum to 30 and 9, so the
    /// higher one leads and the loose l-8 goes last, although its suit ranks first.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "f-12", "l-7", "k-2", "c-7", "l-9" }, new[] { "k-2", "l-7", "c-7", "l-9", "f-12" })]   // rank, then suit
    [InlineData(false, new[] { "f-12", "l-7", "k-2", "c-7", "l-9" }, new[] { "l-7", "l-9", "k-2", "c-7", "f-12" })]  // suit, then rank
    [InlineData(true, new[] { "k-9", "k-10", "k-11", "c-2", "c-3", "c-4", "l-8" }, new[] { "k-9", "k-10", "k-11", "c-2", "c-3", "c-4", "l-8" })]  // bigger rank sum first
    public void A_sort_puts_melds_first_then_the_base_order(bool aaa, string[] hand, string[] sorted)
    {
        using var h = new TableHarness(sevenCards: hand.Length == 7);
        // Must come before the deal, whose closing sort reads the mode.
        h.Table._sortType = aaa ? SortType.SortAAA : SortType.SortA23;
        h.Deal(0, hand);
        Assert.Equal(sorted, h.HandCodes());
        // The display order is the authority: the row on screen reads the same left to right.
        var byX = h.Me.playerCardList.OrderBy(c => c.Node.WorldPosition.X).Select(c => c._card.card_name).ToArray();
        Assert.Equal(sorted, byX);
    }

    [Fact]
    public void A_new_deal_or_a_rejoin_never_leaves_duplicate_cards()
    {
        using var h = new TableHarness();
        h.Deal(0, Five);
        // Dealt on top of the first hand with no reset between them; cards that were kept would
        // make 10.
        h.Deal(0, new[] { "l-10", "l-11", "l-12", "c-1", "f-1" });
        Assert.Equal(5, h.Me.playerCardList.Count);
        Assert.Equal(5, h.Table.UserCards.Count);
        Assert.Equal(5, h.Seat(1).playerCardList.Count);

        // A snapshot in the middle of a deal stops the old deal: only the snapshot's cards remain.
        h.Deal(0, Five, finish: false);
        // Stops after a few cards, so the old deal still has most of its steps to run when the
        // snapshot arrives.
        h.Seconds(0.35f);
        var pi = new JsonArray();
        for (int si = 0; si < 3; si++)
            pi.Add(new JsonObject
            {
                ["_id"] = si == 0 ? TableHarness.MyId : "p" + si, ["si"] = si, ["un"] = "P" + si, ["chips"] = 1000,
                ["s"] = "playing", ["TCount"] = 3, ["kcount"] = 1,
                ["cards"] = si == 0 ? TableHarness.Codes(Five) : TableHarness.Codes(CardCode.Masked, CardCode.Masked, CardCode.Masked, CardCode.Masked, CardCode.Masked),
                ["hit"] = new JsonArray(),
            });
        h.Send("GT", new JsonObject
        {
            ["gameType"] = "classic", ["gameCardType"] = "fiveCards", ["_id"] = "t1", ["pi"] = pi, ["thc"] = TableHarness.Codes("f-8"),
            ["tst"] = "RoundStarted", ["tos"] = 1, ["Timer"] = 20, ["pv"] = 300, ["bv"] = 100,
        });
        // Longer than the rest of the old deal would take, so any card it still added would show
        // in the counts below.
        h.Seconds(3f);
        Assert.Equal(3, h.Table._Players.Count);
        Assert.Equal(5, h.Me.playerCardList.Count);
        Assert.Equal(5, h.Table.UserCards.Count);
        Assert.All(h.Table._Players, p => Assert.Equal(5, p.playerCardList.Count));
        Assert.Single(h.Table.openDeckCard);
        // Three hands of five and one open card are out of the deck, which leaves 36.
        Assert.Equal((52 - 15 - 1).ToString(), h.Driver.DeckCounter);
    }

    [Fact]
    public void Deal_entries_for_absent_seats_are_skipped_without_a_pause()
    {
        using var h = new TableHarness(seats: 2);
        // The entry for the missing seat stands between the two real ones, so any pause spent on
        // it would delay seat 1.
        var s = new JsonArray
        {
            new JsonObject { ["si"] = 0, ["cards"] = TableHarness.Codes(Five) },
            new JsonObject { ["si"] = 2, ["cards"] = TableHarness.Codes(Five) },
            new JsonObject { ["si"] = 1, ["cards"] = TableHarness.Codes("x-0", "x-0", "x-0", "x-0", "x-0") },
        };
        h.Send("SDC", new JsonObject { ["s"] = s });
        // Seat 1's last card is only there by now if the skipped entry took no time. The counter
        // then shows 52 - 10 = 42.
        h.Seconds(1.0f - 0.05f);   // two dealt seats: 10 pauses of 0.1 s
        Assert.Equal(10, h.Table._Players.Sum(p => p.playerCardList.Count));
        Assert.Equal("42", h.Driver.DeckCounter);
        Assert.True(h.Logged("deal: no seat 2"));
    }

    [Fact]
    public void A_local_player_left_out_of_the_deal_gets_no_hand_and_no_option_bar()
    {
        using var h = new TableHarness();
        // Seat 0, the local player, has no entry at all. The others must still get their cards,
        // and the reveal step has to cope with an empty local hand.
        var s = new JsonArray
        {
            new JsonObject { ["si"] = 1, ["cards"] = TableHarness.Codes("x-0", "x-0", "x-0", "x-0", "x-0") },
            new JsonObject { ["si"] = 2, ["cards"] = TableHarness.Codes("x-0", "x-0", "x-0", "x-0", "x-0") },
        };
        h.Send("SDC", new JsonObject { ["s"] = s });
        h.Seconds(3f);
        Assert.Empty(h.Table.UserCards);
        Assert.Empty(h.Me.playerCardList);
        Assert.False(h.Table._gameOption.ActiveSelf);
        Assert.Equal("42", h.Driver.DeckCounter);
    }
}

/// <summary>
/// Passes on the real hand card size, so the size check in the tests follows any change to
/// CardCell.
/// </summary>
internal static class CardCellSizes
{
    public static readonly Vector2 Hand = Tonk.Client.Table.Hand.CardCell.HandSize;
}
