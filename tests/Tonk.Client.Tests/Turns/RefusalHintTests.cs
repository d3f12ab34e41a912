/*
 * Checks where the player reads the reason when a move fails: in the message line, with no alert
 * raised. Some moves are stopped by the client, and then no request may leave; others go out and
 * are refused by the server, whose own text must appear. Tests start from MyTurnDealt or deal by
 * hand, make the move, then look at the line, the requests sent and the alerts under the app root.
 */
using System.Text.Json.Nodes;
using Tonk.Client.Core.Dialogs;
using Tonk.Client.Table;
using Tonk.Client.Tests.Core;
using Tonk.Client.Tests.Hand;
using Tonk.Protocol;

namespace Tonk.Client.Tests.Turns;

/// <summary>A move that cannot be made says why in the table's message line, never in a pop-up during play.</summary>
public sealed class RefusalHintTests
{
    /// <summary>
    /// Holds k-3 and k-4, which can be picked together, and f-12, which does not fit them.
    /// </summary>
    private static readonly string[] Hand = { "k-3", "k-4", "c-9", "l-9", "f-12" };

    /// <summary>
    /// With drawn left null the turn stands before the draw; a card code there puts the player past
    /// it, with six cards in hand.
    /// </summary>
    private static TableHarness MyTurnDealt(string? drawn = null)
    {
        var h = new TableHarness();
        h.Deal(0, Hand);
        h.MyTurn(drawn: drawn);
        return h;
    }

    private static bool AnyAlert(TableHarness h) => h.App.Root.FindAllInChildren<AlertUI>().Count > 0;

    [Theory]
    [InlineData(new string[0], Hints.SpreadPickCards)]
    [InlineData(new[] { "k-3" }, Hints.SpreadNeedsThree)]
    [InlineData(new[] { "k-3", "k-4" }, Hints.SpreadNeedsThree)]
    public void Pressing_spread_with_fewer_than_three_cards_says_so(string[] picked, string hint)
    {
        using var h = MyTurnDealt(drawn: "f-8");
        foreach (var c in picked) h.Tap(h.Card(c));
        var spread = h.Table._tableSpreadBtn.Node;
        // Taps the button's place on the canvas, whereas Driver.Press would call its Click
        // directly.
        h.Tap(spread.CanvasPosition);
        Assert.Equal(hint, h.Driver.MessageLine);
        Assert.Empty(h.Requests("SPRD"));
        Assert.False(AnyAlert(h));
    }

    [Fact]
    public void A_spread_the_server_refuses_says_the_servers_reason_in_the_message_line()
    {
        using var h = MyTurnDealt(drawn: "f-8");
        // 9, 9 and a lowered-then-raised selection the client does not re-test: the server decides.
        foreach (var c in new[] { "k-3", "k-4" }) h.Tap(h.Card(c));
        // Put straight into the selection, because tapping c-9 would not extend the k-3, k-4 pick.
        // Three cards get past the client's count check, so the request goes out and the server
        // can refuse it.
        h.Table._tmpGrpList.Add(h.Card("c-9")._card);
        h.Frames(1);
        h.Driver.Press("spread");
        Assert.Single(h.Requests("SPRD"));
        h.Driver.Refuse("SPRD", "Those cards do not make a run or a set.");
        Assert.Equal("Those cards do not make a run or a set.", h.Driver.MessageLine);
        Assert.False(AnyAlert(h));
    }

    [Fact]
    public void A_card_that_does_not_fit_the_pick_says_it_starts_a_new_one()
    {
        using var h = MyTurnDealt();
        h.Tap(h.Card("k-3"));
        Assert.Equal("", h.Driver.MessageLine);
        h.Tap(h.Card("k-4"));
        Assert.Equal("", h.Driver.MessageLine);
        h.Tap(h.Card("f-12"));
        Assert.Equal(Hints.CardDoesNotFit, h.Driver.MessageLine);
        // The pick of two was dropped and one card is left, not three.
        Assert.Single(h.Table._tmpGrpList);
    }

    [Fact]
    public void Tapping_the_pile_after_drawing_with_a_card_picked_says_how_to_throw()
    {
        using var h = new TableHarness();
        h.Deal(0, Hand);
        // The pile needs a card first, since Press("pile") clicks its last entry and would fail on
        // an empty pile.
        h.Send("TCD", new JsonObject { ["si"] = 2, ["c"] = "x-0", ["kcount"] = 0 });
        h.Seconds(0.5f);
        h.MyTurn(drawn: "f-8");
        h.Tap(h.Card("c-9"));
        h.Driver.Press("pile");
        Assert.Equal(Hints.ThrowNotByPile, h.Driver.MessageLine);
        Assert.Empty(h.Requests("PTC"));
    }

    [Theory]
    [InlineData("PPC")]
    [InlineData("TCD")]
    [InlineData("KOG")]
    [InlineData("HIT")]
    public void A_refused_move_raises_no_alert_and_an_unasked_refusal_still_does(string code)
    {
        // "PPC" is the draw itself, so that case starts before drawing; the other moves come after
        // it.
        using var h = MyTurnDealt(drawn: code == "PPC" ? null : "f-8");
        // Sends the move first, so that the refusal below answers a request the client is waiting
        // on. "STAJ" further down has no such request.
        h.Table.SendMove(code, new JsonObject());
        h.Driver.Refuse(code, "It is not your turn.");
        Assert.Equal("It is not your turn.", h.Driver.MessageLine);
        Assert.False(AnyAlert(h));
        // A refusal nobody waits for is still the alert it always was.
        h.Driver.Refuse("STAJ", "You do not have enough coins to play!");
        h.Frames(2);
        Assert.True(AnyAlert(h));
    }
}
