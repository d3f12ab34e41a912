/*
 * Checks how a round ends on the table: the knock control and its counter, the end events with
 * their floating labels, and what the winner message does to chips, pot and seats. An end event
 * sets a flag on the seat at once and raises its label about a second later, and the winner
 * message may arrive in between. The result window reads those flags, and the seats are cleared
 * only a second after the declaration. Tests therefore step time to just before or just after that
 * second.
 */
using System.Text.Json.Nodes;
using Engine;
using Tonk.Client.Seats;
using Tonk.Client.Seats.Result;
using Tonk.Client.Table;
using Tonk.Client.Table.RoundEnd;
using Tonk.Client.Tests.Core;
using static Tonk.Client.Tests.Table.TableHarness;

namespace Tonk.Client.Tests.Table;

public class RoundEndTests
{
    /// <summary>
    /// The wording changes with the count: nothing at 0, the singular at 1 and "Round(s)" above
    /// that.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "1 Round left")]
    [InlineData(3, "3 Round(s) left")]
    public void Knock_counter_line(int k, string text)
    {
        using var h = new TableHarness();
        h.Join("", Seat("P1", 0, "Ann", kcount: k), Seat("O1", 1, "Bob"));
        // Switched on beforehand so that the last check proves the update switches the button off;
        // the expected state is off at a count of 0 as well.
        h.Table._knockBtn.Interactable = true;
        h.Table.UpdateKnockCOUNTER(h.SeatOf(0));
        Assert.Equal(text, h.Driver.KnockLine);
        Assert.False(h.Table._knockBtn.Interactable);
    }

    [Fact]
    public void Knock_control_shows_in_classic_only()
    {
        using var h = new TableHarness();
        // Without the knock button the sort button moves to the other reference point, so both
        // visibility and position follow the game type.
        h.JoinWith("", new JsonObject { ["gameType"] = "noKnock" }, Seat("P1", 0, "Ann"), Seat("O1", 1, "Bob"));
        Assert.False(h.Table._knockBtn.Node.ActiveSelf);
        Assert.Equal("No Knock", h.Driver.Header);
        Assert.Equal(h.Table._sorttnRef.LocalPosition, h.Table._sortBtn.LocalPosition);
        // Joining again on the same table must undo that layout, not merely start from a fresh
        // one.
        h.Join("", Seat("P1", 0, "Ann"), Seat("O1", 1, "Bob"));
        Assert.True(h.Table._knockBtn.Node.ActiveSelf);
        Assert.Equal(h.Table._sortorRef.LocalPosition, h.Table._sortBtn.LocalPosition);
        h.Table.OnGamesOptions("knock");
        h.Frames(1);
        Assert.Single(h.Sent("KOG"));
    }

    /// <summary>
    /// Each code may set its own flag only, and "AW" sets none of the three while still raising a
    /// label.
    /// </summary>
    [Theory]
    [InlineData("KOG", PlayUI.LabelKnock)]
    [InlineData("TONK", PlayUI.LabelTonk)]
    [InlineData("TONKOUT", PlayUI.LabelTonkOut)]
    [InlineData("AW", PlayUI.LabelAutoWin)]
    public void End_event_sets_the_flag_at_once_and_raises_its_label_a_second_later(string code, int label)
    {
        using var h = new TableHarness();
        h.Join("", Seat("P1", 0, "Ann"), Seat("O1", 1, "Bob"));
        h.Receive(code, new JsonObject { ["si"] = 1 });
        var seat = h.SeatOf(1);
        Assert.Equal(code == "KOG", seat.isKnock);
        Assert.Equal(code == "TONK", seat.isTonk);
        Assert.Equal(code == "TONKOUT", seat.isTonkOut);
        // Nothing floats yet although the flag is already set, which separates the immediate part
        // of the event from the delayed one.
        Assert.Null(h.Table.TempCardParent.FindInChildren<TurnLabel>());
        // Slightly more than a second, so the delayed label has surely appeared.
        h.Seconds(1.05f);
        Assert.Equal(label, h.Table.TempCardParent.FindInChildren<TurnLabel>()?.Index);
        // The hammer lands on Tonk and Tonk-out.
        Assert.Equal(code is "TONK" or "TONKOUT", h.Table.TempCardParent.FindInChildren<TonkHammer>() is not null);
    }

    [Fact]
    public void A_floating_label_stays_above_cards_that_land_after_it()
    {
        using var h = new TableHarness();
        h.Join("", Seat("P1", 0, "Ann"), Seat("O1", 1, "Bob"));
        var label = h.Table.LabelAnimate(PlayUI.LabelSpread, h.SeatOf(1), true)!;
        var second = h.Table.LabelAnimate(PlayUI.LabelHit, h.SeatOf(1), true)!;
        // A card thrown onto the open pile while both labels float.
        var card = h.Table.TempCardParent.AddChild("ThrownCard");
        // The labels raise themselves while frames run, not at the moment the card is added.
        h.Frames(2);
        var order = h.Table.TempCardParent.Children.ToList();
        Assert.True(order.IndexOf(card) < order.IndexOf(label.Node), "the card is drawn under the label");
        Assert.True(order.IndexOf(card) < order.IndexOf(second.Node));
        // Two labels keep their order rather than trading places every frame.
        int first = order.IndexOf(label.Node);
        // If each label simply moved itself to the end, the two would swap places from frame to
        // frame; their position has to hold.
        h.Frames(2);
        Assert.Equal(first, h.Table.TempCardParent.Children.ToList().IndexOf(label.Node));
    }

    [Fact]
    public void The_knock_counter_fits_inside_the_right_screen_edge()
    {
        using var h = new TableHarness();
        h.Join("", Seat("P1", 0, "Ann"), Seat("O1", 1, "Bob"));
        var txt = h.Table._knockTxt;
        // A two-digit count gives a wider text than the counts used in the other tests.
        txt.Content = PlayUI.KnockCounterText(12);
        // Positions run from the centre of the screen, so the right edge of the box is its centre
        // plus half its width, and the limit is half the reference width.
        float right = h.Table._gameOption.LocalPosition.X + txt.Node.LocalPosition.X + txt.Node.Size.X / 2;
        Assert.True(right <= CanvasUnits.ReferenceWidth / 2, $"box ends at {right}");
        Assert.True(txt.PreferredWidth <= txt.Node.Size.X + 0.5f, $"text {txt.PreferredWidth} wide in a box of {txt.Node.Size.X}");
    }

    [Fact]
    public void Winner_declared_within_the_knock_second_still_shows_the_knock_badge()
    {
        using var h = new TableHarness();
        h.Join("", Seat("P1", 0, "Ann"), Seat("O1", 1, "Bob"));
        h.Receive("KOG", new JsonObject { ["si"] = 1 });
        // Short of the second after which the label appears, so the badge can only come from the
        // flag set on arrival.
        h.Seconds(0.3f);
        h.Receive("WD", new JsonObject
        {
            ["pv"] = 200,
            ["pi"] = new JsonArray(
                new JsonObject { ["_id"] = "O1", ["si"] = 1, ["chips"] = 1100, ["cards"] = Codes("l-1", "k-2"), ["w"] = true },
                new JsonObject { ["_id"] = "P1", ["si"] = 0, ["chips"] = 900, ["cards"] = Codes("f-13") }),
        });
        var win = WinUI.Inst!;
        // Bob won and takes the first panel, so the badge belongs there and not on the local
        // player's panel.
        Assert.True(win._players[0].knockObj.ActiveSelf);
        Assert.False(win._players[1].knockObj.ActiveSelf);
    }

    [Fact]
    public void Winner_declaration_updates_chips_opens_the_result_hides_the_pot_and_clears_seats_a_second_later()
    {
        using var h = new TableHarness();
        h.Join("", Seat("P1", 0, "Ann", 1000), Seat("O1", 1, "Bob", 1000));
        // The entry amounts are collected first so that there is a pot on show; otherwise the
        // hidden pot below would prove nothing.
        h.Receive("CBV", new JsonObject { ["s"] = new JsonArray(0, 1) });
        h.Seconds(1);
        h.Receive("TONK", new JsonObject { ["si"] = 0 });
        h.Receive("WD", new JsonObject
        {
            ["pv"] = 200,
            ["pi"] = new JsonArray(
                new JsonObject { ["_id"] = "P1", ["si"] = 0, ["chips"] = 1200, ["cards"] = Codes("l-1", "k-2"), ["w"] = true },
                new JsonObject { ["_id"] = "O1", ["si"] = 1, ["chips"] = 800, ["cards"] = Codes("f-13"), ["penalty"] = "100" }),
        });
        Assert.Equal("winnerDeclare", h.GS.tableStatus);
        Assert.Equal(GsFormat(1200), h.SeatOf(0).userChips.Content);
        Assert.Equal(GsFormat(800), h.SeatOf(1).userChips.Content);
        Assert.Equal(1200, h.GS.myProfile.userchips);
        Assert.False(h.Table.IsPotShown);
        Assert.NotNull(WinUI.Inst);
        // The flag outlives the declaration because the result window still needs it, and it is
        // cleared only after the second that follows.
        Assert.True(h.SeatOf(0).isTonk);
        h.Seconds(1.05f);
        Assert.False(h.SeatOf(0).isTonk);
        // Clearing puts the knock count back to 1 and the card list back to a full deck of 52,
        // while the result window stays open.
        Assert.Equal(1, h.SeatOf(0)._playerDetail.knockCount);
        Assert.NotNull(WinUI.Inst);
        Assert.Equal(52, h.GS.totalCards.Count);

        // the balance after the hand (a quest paid, a level-up bonus) shows at the seat as well
        h.Receive("UC", new JsonObject { ["Chips"] = 1700 });
        Assert.Equal(GsFormat(1700), h.SeatOf(0).userChips.Content);
        // The balance message names no seat and concerns the local player, so Bob's 800 must not
        // move.
        Assert.Equal(GsFormat(800), h.SeatOf(1).userChips.Content);
    }

    /// <summary>
    /// Expected texts use the client's own formatter, so the checks do not depend on which
    /// thousands separator is in force.
    /// </summary>
    private static string GsFormat(double v) => Tonk.Client.Core.GS.FormatNumber(v);
}
