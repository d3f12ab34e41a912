/*
 * Follows turns at a dealt table: start, draw from deck or pile, throw, timeout, refusal and
 * rejoin. A test deals Mine to seat 0, with seats 1 and 2 holding hidden cards, then sends turn
 * messages and checks the hand, the pile, the deck counter and which controls answer. The local
 * throw acts before the server replies, so those tests look at the state both before and after the
 * "TCD" answer. Waits between steps let cards finish moving, since positions and locks settle over
 * several frames.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Tonk.Client.Table;
using Tonk.Client.Table.Hand;
using Tonk.Client.Tests.Core;
using Tonk.Client.Tests.Hand;
using Tonk.Protocol;
using Tonk.Client.Core;

namespace Tonk.Client.Tests.Turns;

public sealed class TurnFlowTests
{
    /// <summary>
    /// Has no run or set of three, so the whole hand counts as deadwood: 5 + 6 + 5 + 9 + 1 = 26.
    /// </summary>
    private static readonly string[] Mine = { "k-5", "k-6", "l-5", "c-9", "f-1" };

    private static TableHarness Dealt()
    {
        var h = new TableHarness();
        h.Deal(0, Mine);
        return h;
    }

    /// <summary>
    /// The last entry is the top of the pile. An empty pile makes this throw, so a card must have
    /// been thrown first.
    /// </summary>
    private static CardCell Top(TableHarness h) => h.Table.openDeckCard[^1];

    [Fact]
    public void Turn_start_unlocks_the_deck_and_shows_the_hints_the_pile_allows()
    {
        using var h = Dealt();
        // A kcount above 0 keeps the knock button locked and shows the rounds left; at 0 the
        // button opens and the line goes blank.
        h.Send("UTS", new JsonObject { ["nt"] = 0, ["ap"] = 3, ["kcount"] = 2 });
        Assert.True(h.Table.userTurn);
        Assert.True(h.Table.handIndicator[0].ActiveSelf);
        Assert.False(h.Table.handIndicator[1].ActiveSelf);   // nothing on the pile yet
        Assert.True(h.Table.deckInitCard.Interactable);
        Assert.False(h.Table._knockBtn.Interactable);
        Assert.Equal("2 Round(s) left", h.Driver.KnockLine);
        Assert.True(h.Me.isTurn);

        // The turn passes on: seat 1 throws, then the local turn comes again with knocking allowed.
        h.Send("UTS", new JsonObject { ["nt"] = 1, ["ap"] = 3, ["kcount"] = 1 });
        Assert.False(h.Table.userTurn);
        Assert.False(h.Table.handIndicator[0].ActiveSelf);
        Assert.False(h.Me.isTurn);
        Assert.True(h.Seat(1).isTurn);
        // Puts a card on the pile, which is why the second hint shows on the next local turn when
        // it did not on the first.
        h.Send("TCD", new JsonObject { ["si"] = 1, ["c"] = "f-13", ["kcount"] = 0 });
        h.Send("UTS", new JsonObject { ["nt"] = 0, ["ap"] = 3, ["kcount"] = 0 });
        Assert.True(h.Table.handIndicator[0].ActiveSelf);
        Assert.True(h.Table.handIndicator[1].ActiveSelf);
        Assert.True(h.Table._knockBtn.Interactable);
        Assert.Equal("", h.Driver.KnockLine);
    }

    [Fact]
    public void A_deck_draw_takes_one_card_from_the_deck_and_a_pile_draw_takes_none()
    {
        using var h = Dealt();
        h.MyTurn();
        // 52 cards less three hands of five leaves 37.
        Assert.Equal("37", h.Driver.DeckCounter);
        h.Send("PPC", new JsonObject { ["si"] = 0, ["c"] = "c-2" });
        Assert.Equal("36", h.Driver.DeckCounter);
        Assert.True(h.Table.cardTaken);
        Assert.False(h.Table.deckInitCard.Interactable);
        Assert.False(h.Table.handIndicator[0].ActiveSelf);
        // Touches are held back while the drawn card travels. The card itself is enabled within 9
        // frames, and the block is gone after 12 more.
        Assert.True(h.Table.TouchBlocked);
        var drawn = h.Card("c-2");
        Assert.True(drawn.ShowsFace);
        Assert.False(drawn.Enabled);   // until the hand is laid out again
        h.Seconds(0.45f);
        Assert.True(drawn.Enabled);
        Assert.Equal(h.Table.getPos(5, 5).X, drawn.Node.WorldPosition.X, 0.05f);
        Assert.Equal(CardCell.HandSize, drawn.Node.Size);
        h.Seconds(0.6f);
        Assert.False(h.Table.TouchBlocked);
        // The drawn c-2 completes no run or set, so it adds 2 to the 26 dealt and the label must
        // read 28.
        Assert.Equal((5 + 6 + 5 + 9 + 1 + 2).ToString(), h.Me.userDeadwood.Content);

        // Other seats: a pile draw (a known card) leaves the deck alone, a deck draw (masked) takes one.
        h.Send("TCD", new JsonObject { ["si"] = 0, ["c"] = "c-9", ["kcount"] = 0 });
        h.Seconds(0.5f);
        h.Send("PTC", new JsonObject { ["si"] = 1, ["c"] = "c-9" });
        Assert.Equal("36", h.Driver.DeckCounter);
        Assert.Empty(h.Table.openDeckCard);
        Assert.Equal(6, h.Seat(1).playerCardList.Count);
        // The masked code marks a draw the local player may not see, so the counter goes from 36
        // to 35 and the new card stays face down.
        h.Send("PPC", new JsonObject { ["si"] = 2, ["c"] = CardCode.Masked });
        Assert.Equal("35", h.Driver.DeckCounter);
        h.Seconds(0.5f);
        var seat2 = h.Seat(2).playerCardList;
        Assert.Equal(6, seat2.Count);
        Assert.All(seat2, c => Assert.False(c.ShowsFace));
        // Index 5 is the sixth card, the one just drawn; it must have reached its own place in the
        // row.
        Assert.Equal(h.Seat(2).getCalculatedSiblingPosition(5).X, seat2[5].Node.LocalPosition.X, 0.01f);
    }

    [Fact]
    public void The_open_pile_answers_a_tap_only_before_the_draw()
    {
        using var h = Dealt();
        h.Send("TCD", new JsonObject { ["si"] = 2, ["c"] = "k-12", ["kcount"] = 0 });
        h.Seconds(0.5f);
        h.MyTurn();
        h.Tap(Top(h));
        // The tap sends a request and no more; the card joins the hand when the server's "PTC"
        // comes back below.
        Assert.Single(h.Requests("PTC"));
        h.Send("PTC", new JsonObject { ["si"] = 0, ["c"] = "k-12" });
        h.Seconds(1.1f);
        Assert.Contains("k-12", h.HandCodes());
        Assert.Equal(6, h.Table.UserCards.Count);

        // Another card on the pile now, but the draw is done: a tap sends nothing.
        h.Send("TCD", new JsonObject { ["si"] = 2, ["c"] = "f-4", ["kcount"] = 0 });
        h.Seconds(0.5f);
        // Calls the handler directly, so the refusal has to come from the handler and not just
        // from a disabled button. The count of requests must stay at one after this and the tap.
        Top(h).OnCardButtonClick();
        h.Tap(Top(h));
        Assert.Single(h.Requests("PTC"));
    }

    [Fact]
    public void Throws_land_on_the_pile_for_every_seat()
    {
        using var h = Dealt();
        h.MyTurn(drawn: "f-8");
        var card = h.Card("k-6");
        // These three steps make up a local throw: announce the card, freeze it, then let it go.
        h.Table.DummythrowCard(card);
        card.isFreez = true;
        card.ThrowCard();
        // The turn ends at once, before the server has confirmed the throw.
        Assert.False(h.Table.userTurn);
        h.Send("TCD", new JsonObject { ["si"] = 0, ["c"] = "k-6", ["kcount"] = 1 });
        h.Seconds(0.5f);
        // The confirmation must reuse the card the player threw, not put a second one on the pile.
        Assert.Same(card, Top(h));
        // The player's own throw cannot be tapped on the pile, while the card seat 1 throws
        // further down can.
        Assert.False(card.cardBtn.Interactable);
        Assert.False(card.Enabled);
        Assert.Same(h.Table.TempCardParent, card.Node.Parent);
        Assert.Equal(CardCell.PileSize, card.Node.Size);
        Assert.Equal(PlayUI.PileTilt, card.Node.Rotation);
        Assert.Equal(h.Table.deckCardRef[1].WorldPosition, card.Node.WorldPosition);
        Assert.False(h.Table.cardTaken);
        Assert.Equal(5, h.Table.UserCards.Count);
        Assert.Equal("1 Round left", h.Driver.KnockLine);

        // Another seat throws a card it held face down: one of its backs is revealed as that card.
        h.Send("TCD", new JsonObject { ["si"] = 1, ["c"] = "l-13", ["kcount"] = 0 });
        h.Seconds(0.5f);
        var top = Top(h);
        Assert.Equal("l-13", top._card.card_name);
        Assert.True(top.ShowsFace);
        Assert.True(top.cardBtn.Interactable);
        // Seat 1 goes from five cards to four, because the thrown card is taken out of its row.
        Assert.Equal(4, h.Seat(1).playerCardList.Count);
        Assert.Equal("36", h.Driver.DeckCounter);   // the revealed card was already counted as taken
        Assert.Equal(2, h.Table.openDeckCard.Count);
    }

    [Fact]
    public void A_card_the_local_player_threw_and_another_seat_takes_joins_that_seat_and_leaves_no_ghost_on_the_pile()
    {
        using var h = Dealt();
        h.MyTurn(drawn: "f-8");
        var card = h.Card("f-8");
        h.Table.DummythrowCard(card);
        card.isFreez = true;   // as a double tap or a drop leaves it
        card.ThrowCard();
        h.Send("TCD", new JsonObject { ["si"] = 0, ["c"] = "f-8", ["kcount"] = 0 });
        h.Seconds(0.6f);
        Assert.Same(card, Top(h));
        h.Send("UTS", new JsonObject { ["nt"] = 1, ["ap"] = 3 });
        // The code is masked although the card was face up on the pile, so the table has to find
        // the card by its place on the pile and not by its name.
        h.Send("PTC", new JsonObject { ["si"] = 1, ["c"] = "x-0" });
        h.Seconds(0.6f);
        Assert.Empty(h.Table.openDeckCard);
        var seat = h.Seat(1);
        Assert.Equal(6, seat.playerCardList.Count);
        // The very card the player threw must move over to seat 1. A copy in its place would leave
        // the thrown one lying on the pile.
        Assert.Contains(card, seat.playerCardList);
        // The freeze set for the throw has to be lifted, or the card would not be laid out with
        // its new row.
        Assert.False(card.isFreez);
        // It lies in the seat's row like the others, not where the pile was.
        var xs = seat.playerCardList.Select(c => c.Node.LocalPosition.X).OrderBy(x => x).ToArray();
        // Two cards at the same X would mean that one had not been given a place of its own.
        Assert.Equal(xs.Length, xs.Distinct().Count());
        Assert.True(Vector2.Distance(card.Node.WorldPosition, h.Table.deckCardRef[1].WorldPosition) > 1f);
    }

    [Fact]
    public void A_refused_throw_hands_the_turn_back_with_the_card_in_the_row()
    {
        using var h = Dealt();
        h.MyTurn(drawn: "f-8");
        var card = h.Card("f-8");
        h.Table.DummythrowCard(card);
        card.isFreez = true;
        // Moves the card away from the row, as a drag would, so that its return can be seen.
        card.Node.WorldPosition = new Vector2(3, 2);
        card.ThrowCard();
        Assert.False(h.Table.userTurn);
        // Goes straight to GS with no frame stepped, so the turn and the freeze must be given back
        // while the message is handled. The slide back to the row then gets 6 frames.
        h.GS.OnReceiveData(Wire.ServerMessage("TCD", null, "error", "You cannot throw the card you took from the discard pile this turn."));
        Assert.True(h.Table.userTurn);
        Assert.False(card.isFreez);
        h.Seconds(0.3f);
        Assert.Equal(h.Table.cardinitY, card.Node.WorldPosition.Y, 0.01f);
        Assert.Contains("f-8", h.HandCodes());
    }

    [Fact]
    public void A_timeout_costs_a_life_and_throws_only_the_card_it_names()
    {
        using var h = Dealt();
        // An empty ctth names no card, so the seat loses a life but keeps its five cards and the
        // pile stays empty.
        h.Send("TUT", new JsonObject { ["si"] = 1, ["ctth"] = "" });
        Assert.Equal(2, h.Seat(1)._playerDetail.TimeoutCount);
        Assert.Equal(5, h.Seat(1).playerCardList.Count);
        Assert.Empty(h.Table.openDeckCard);
        Assert.NotNull(h.Table.TempCardParent.FindInChildren<Tonk.Client.Seats.TurnLabel>());

        // Here a card is named: the hidden hand drops to four, and the pile shows c-11.
        h.Send("TUT", new JsonObject { ["si"] = 2, ["ctth"] = "c-11" });
        Assert.Equal(2, h.Seat(2)._playerDetail.TimeoutCount);
        Assert.Equal(4, h.Seat(2).playerCardList.Count);
        Assert.Equal("c-11", Top(h)._card.card_name);

        // The local seat: the named card leaves the hand for the pile.
        h.MyTurn(drawn: "f-8");
        // The six cards after the draw become five, and the turn ends without any action by the
        // player.
        h.Send("TUT", new JsonObject { ["si"] = 0, ["ctth"] = "f-8" });
        h.Seconds(0.5f);
        Assert.Equal("f-8", Top(h)._card.card_name);
        Assert.DoesNotContain("f-8", h.HandCodes());
        Assert.Equal(5, h.Table.UserCards.Count);
        Assert.False(h.Table.userTurn);
    }

    [Fact]
    public void Turn_events_naming_unknown_seats_or_cards_change_nothing()
    {
        using var h = Dealt();
        h.MyTurn();
        // No seat 7 exists, so the local turn ends and nobody at the table takes it over.
        h.Send("UTS", new JsonObject { ["nt"] = 7 });
        Assert.False(h.Table.userTurn);   // every turn start ends the local turn first
        h.Send("PPC", new JsonObject { ["si"] = 9, ["c"] = "c-2" });
        // The bad messages cover an unknown seat, a seat that is not a number, a missing card and
        // a code that is no card. None may throw or move the deck counter from 37.
        h.Send("TCD", new JsonObject { ["si"] = "x", ["c"] = "c-2" });
        h.Send("PTC", new JsonObject { ["si"] = 1 });
        h.Send("TCD", new JsonObject { ["si"] = 1, ["c"] = "zz" });
        h.Frames(2);
        Assert.Equal("37", h.Driver.DeckCounter);
        Assert.Equal(5, h.Table.UserCards.Count);
        Assert.All(h.Table._Players, p => Assert.InRange(p.playerCardList.Count, 5, 6));
        Assert.True(h.Logged("not at the table"));
    }

    [Fact]
    public void A_rejoin_rebuilds_the_pile_with_only_its_top_card_drawable()
    {
        using var h = new TableHarness();
        // The first code carries an extra pair of quotes, which must be stripped to give k-2. The
        // list runs from the bottom of the pile to the top, so c-4 is the one that can be drawn.
        h.Table.ReInitopenCard(TableHarness.Codes("\"k-2\"", "l-9", "c-4"));
        Assert.Equal(new[] { "k-2", "l-9", "c-4" }, h.Table.openDeckCard.Select(c => c._card.card_name).ToArray());
        Assert.Equal(new[] { false, false, true }, h.Table.openDeckCard.Select(c => c.cardBtn.Interactable).ToArray());
        Assert.All(h.Table.openDeckCard, c =>
        {
            Assert.Equal(CardCell.PileSize, c.Node.Size);
            Assert.Equal(PlayUI.PileTilt, c.Node.Rotation);
            Assert.True(c.ShowsFace);
        });
        // No hands were dealt, so just the three pile cards are missing from the 52.
        Assert.Equal("49", h.Driver.DeckCounter);
    }
}
