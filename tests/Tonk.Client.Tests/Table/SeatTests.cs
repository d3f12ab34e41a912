/*
 * Checks what a single seat shows: lives, the turn timer, the name, the chat bubble and the layout
 * of a hidden hand. Most tests seat two or three players through the harness, send a server
 * message and then step time until the animation has settled. The timer tests instead set the turn
 * flags and start the timer directly on the seat, so no turn message is involved.
 */
using System.Text.Json.Nodes;
using Tonk.Client.Seats;
using Tonk.Client.Table;
using Tonk.Client.Tests.Core;
using static Tonk.Client.Tests.Table.TableHarness;

namespace Tonk.Client.Tests.Table;

public class SeatTests
{
    /// <summary>
    /// Cy in seat 2 joins with two lives, while the others start with the full three.
    /// </summary>
    private static TableHarness ThreeSeats(string config = "\"RST\":5,\"STT\":30,\"NRT\":5")
    {
        var h = new TableHarness(config);
        h.Join("", Seat("P1", 0, "Ann"), Seat("O1", 1, "Bob"), Seat("O2", 2, "Cy", tcount: 2));
        return h;
    }

    /// <summary>
    /// A lost life needs both signs, the second sprite and a tint other than white, so a swap of
    /// only one of them does not count.
    /// </summary>
    private static bool Lost(HUDPlayer seat, int i) => seat._lifeHandler._lifes[i].Sprite == seat._lifeHandler._lifeSprites[1]
        && seat._lifeHandler._lifes[i].Color != Engine.Graphics.Color.White;

    [Fact]
    public void Lives_start_from_the_record_and_timeouts_take_them_down_to_none()
    {
        using var h = ThreeSeats();
        Assert.Equal(new[] { false, false, false }, Enumerable.Range(0, 3).Select(i => Lost(h.SeatOf(1), i)));
        // Two lives left means that the last of the three icons is lost; icons go out from the
        // right.
        Assert.Equal(new[] { false, false, true }, Enumerable.Range(0, 3).Select(i => Lost(h.SeatOf(2), i)));
        // Four timeouts against three lives: n=1 loses icon 2, n=3 loses all of them, and n=4 must
        // leave that unchanged instead of running out of range.
        for (int n = 1; n <= 4; n++)
        {
            h.Receive("TUT", new JsonObject { ["si"] = 1, ["ctth"] = "" });
            var expected = Enumerable.Range(0, 3).Select(i => i >= 3 - n).ToArray();
            Assert.Equal(expected, Enumerable.Range(0, 3).Select(i => Lost(h.SeatOf(1), i)));
        }
    }

    [Fact]
    public void Timeout_raises_the_timeout_label_at_the_seat()
    {
        using var h = ThreeSeats();
        // "x" is no card, so the timeout costs a life and raises its label but puts nothing on the
        // pile.
        h.Receive("TUT", new JsonObject { ["si"] = 2, ["ctth"] = "x" });
        var label = h.Table.TempCardParent.FindInChildren<TurnLabel>();
        Assert.NotNull(label);
        Assert.Equal(PlayUI.LabelTimeout, label!.Index);
        Assert.Empty(h.Table.openDeckCard);
        // Two lives at the start, one after the timeout.
        Assert.Equal(1, h.SeatOf(2)._playerDetail.TimeoutCount);
        // The label removes itself after about two seconds.
        h.Seconds(2.1f);
        Assert.Null(h.Table.TempCardParent.FindInChildren<TurnLabel>());
    }

    [Fact]
    public void Timeout_with_a_card_moves_that_card_from_the_seat_to_the_pile()
    {
        using var h = new TableHarness();
        h.JoinWith("RoundStarted", new JsonObject { ["tos"] = 1, ["Timer"] = 10 },
            Seat("P1", 0, "Ann", s: "playing", cards: Codes("l-1", "l-2", "l-3", "f-9", "k-13")),
            Seat("O1", 1, "Bob", s: "playing", cards: Codes("x-0", "x-0", "x-0", "x-0", "x-0")));
        // Lets the rebuilt table settle before the deck is counted.
        h.Seconds(1);
        int deck = h.Table.DeckCount;
        h.Receive("TUT", new JsonObject { ["si"] = 1, ["ctth"] = "c-12" });
        h.Seconds(0.5f);
        var bob = h.SeatOf(1);
        // Five masked cards become four: one of them leaves the hand even though none carried the
        // thrown code.
        Assert.Equal(4, bob.playerCardList.Count);
        Assert.Equal("c-12", h.Table.openDeckCard[^1]._card.card_name);
        Assert.Equal(2, bob._playerDetail.TimeoutCount);
        // A masked card became a known one: the deck does not change.
        Assert.Equal(deck, h.Table.DeckCount);
    }

    [Fact]
    public void Turn_timer_fills_over_the_turn_and_swings_colour_past_seventy_percent()
    {
        using var h = ThreeSeats("\"STT\":10");
        var seat = h.SeatOf(1);
        seat.isTurn = true;
        seat.StartTurnTimer(10);
        h.Frames(2);
        // Two frames of a ten-second turn: a fill of at most 0.02 stands for no more than 0.2
        // seconds.
        Assert.InRange(seat.Filledimg.FillAmount, 0.001f, 0.02f);
        Assert.Equal(153, seat.Filledimg.Color.A);
        Assert.Equal(255, seat.Filledimg.Color.G); // its own colour, only the alpha changes before 70 %
        // About 7.5 of 10 seconds gives a fill near 0.75, past the point where the colour begins
        // to swing.
        h.Seconds(7.5f);
        Assert.InRange(seat.Filledimg.FillAmount, 0.7f, 0.8f);
        Assert.Equal(0, seat.Filledimg.Color.B);
        // Red and green together stay near 255 with no blue, so the colour lies somewhere between
        // pure red and pure green; the margin allows for rounding.
        Assert.InRange(seat.Filledimg.Color.R + seat.Filledimg.Color.G, 253, 255);

        // Dropping the turn flag is enough: the seat empties its own timer and goes back to green
        // without a stop call.
        seat.isTurn = false;
        h.Frames(2);
        Assert.Equal(0, seat.Filledimg.FillAmount);
        Assert.Equal(new Engine.Graphics.Color(0, 255, 0, 255), seat.Filledimg.Color);
    }

    [Fact]
    public void An_expired_local_timer_ends_the_local_turn_and_pause_time_counts()
    {
        using var h = ThreeSeats("\"STT\":30");
        var seat = h.SeatOf(0);
        seat.isTurn = true;
        h.Table.userTurn = true;
        h.Table.cardTaken = true;
        // A duration of 0 runs out on the first frame, and the local seat then also resets the
        // table's turn and card-taken flags.
        seat.StartTurnTimer(0);
        h.Frames(1);
        Assert.False(h.Table.userTurn);
        Assert.False(h.Table.cardTaken);
        Assert.Equal(0, seat.Filledimg.FillAmount);

        var other = h.SeatOf(1);
        other.isTurn = true;
        other.StartTurnTimer(30);
        h.Frames(1);
        float before = other.TimerFill;
        // Ten seconds away out of a thirty-second turn must add a third to the fill within one
        // frame. The tolerance covers the time of that frame.
        other.minimizedSeconds = 10;
        h.Frames(1);
        Assert.InRange(other.TimerFill - before, 1f / 3 - 0.01f, 1f / 3 + 0.01f);
    }

    [Theory]
    [InlineData("Ann")]
    [InlineData("Christopher Montgomery-Smith the Third")]
    public void A_seat_name_stays_one_line_inside_its_box(string name)
    {
        using var h = new TableHarness();
        h.Join("", Seat("P1", 0, "Ann"), Seat("O1", 1, name));
        var label = h.SeatOf(1).userName;
        // The long name is kept whole, so it has to fit by other means than being cut off.
        Assert.Equal(name, label.Content);
        Assert.Equal(1, label.LineCount);
        Assert.True(label.PreferredHeight <= label.Node.Size.Y + 0.5f, $"{label.PreferredHeight} tall in a box of {label.Node.Size.Y}");
    }

    [Fact]
    public void Right_seat_mirrors_its_bubble_and_keeps_the_text_readable()
    {
        using var h = ThreeSeats();
        var right = h.SeatOf(2);
        var left = h.SeatOf(1);
        Assert.Equal(2, right.PosIndex);
        h.Receive("COR", new JsonObject { ["type"] = "chat", ["index"] = 0, ["si"] = 2 });
        h.Receive("COR", new JsonObject { ["type"] = "chat", ["index"] = 1, ["si"] = 1 });
        h.Seconds(0.5f);
        Assert.Equal(h.GS._chatList[0], right.chatMsg.Content);
        // The bubble is mirrored by its scale, which would mirror the text as well unless the text
        // is turned back; a positive world scale shows that it is.
        Assert.True(right.chatMsg.Node.WorldScale.X > 0, "the text reads left to right");
        Assert.True(right.chatMsg.Node.WorldPosition.X < right.Node.WorldPosition.X, "the bubble points into the table");
        Assert.True(left.chatMsg.Node.WorldPosition.X > left.Node.WorldPosition.X);
        // About four seconds after the message the bubble has folded away to a scale of 0.
        h.Seconds(3.5f);
        Assert.Equal(0, right.chatRectObj.Scale.X);
        // Out-of-range indexes are ignored.
        h.Receive("COR", new JsonObject { ["type"] = "chat", ["index"] = 99, ["si"] = 2 });
        h.Receive("COR", new JsonObject { ["type"] = "emoji", ["index"] = 99, ["si"] = 2 });
        Assert.Equal(0, h.GS.DispatchFaults);
    }

    /// <summary>
    /// A hand of the dealt size is shifted by half a step and a hand with the drawn sixth card by
    /// none.
    /// </summary>
    [Theory]
    [InlineData("fiveCards", 5, 0.5f)]
    [InlineData("fiveCards", 6, 0f)]
    [InlineData("sevenCards", 7, 0.5f)]
    public void Opponent_hands_centre_their_cards(string cardType, int n, float posxFactor)
    {
        using var h = new TableHarness();
        h.JoinWith("", new JsonObject { ["gameCardType"] = cardType }, Seat("P1", 0, "Ann"), Seat("O1", 1, "Bob"));
        var seat = h.SeatOf(1);
        seat.updatePosX(n);
        Assert.Equal(posxFactor * seat._factor, seat._Posx, 3);
        // The parent's offset depends on the card type alone, not on the number of cards held.
        Assert.Equal(cardType == "sevenCards" ? -27 : -19, seat.playerCardParent.LocalPosition.X);
    }
}
