/*
 * Tests the small notices for buddy requests and game invitations, and the list from which a
 * player invites buddies to a table. Incoming messages are fed in with Receive: ABR and IPR each
 * add a BuddyReqCell, and ITF opens InviteUI. The tests then press buttons by their word or let
 * time pass, and read the answers from the sent messages. IPR works in both directions, as an
 * invitation received and as the one sent by the invite list.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Tonk.Client.Social;
using Tonk.Client.Table;
using Tonk.Client.Tests.Core;

namespace Tonk.Client.Tests.Social;

public class NoticeAndInviteTests
{
    [Fact]
    public void A_buddy_request_notice_left_alone_closes_after_ten_seconds_and_sends_nothing()
    {
        using var h = new SocialHarness();
        h.Receive("ABR", new JsonObject { ["_id"] = "B1", ["un"] = "Bob", ["s"] = "tok", ["pp"] = "" });
        h.Receive("ABR", new JsonObject { ["_id"] = "B2", ["un"] = "Cy", ["s"] = "tok2", ["pp"] = "" });
        var notices = h.FindAll<BuddyReqCell>();
        Assert.Equal(2, notices.Count);
        Assert.Equal("Bob send you buddy request!", notices[0].inviteTxt.Content);
        Assert.NotEqual(notices[0].Node.LocalPosition, notices[1].Node.LocalPosition); // stacked, not on top of each other
        var sent = h.SentCount;
        // 9.5 seconds and then one more bracket the limit: both notices are still there before ten
        // seconds and gone after them.
        h.Seconds(9.5f);
        Assert.Equal(2, h.FindAll<BuddyReqCell>().Count);
        h.Seconds(1);
        Assert.Empty(h.FindAll<BuddyReqCell>());
        // Running out of time is not a refusal, so no answer may go to the server.
        Assert.Equal(sent, h.SentCount);
    }

    [Fact]
    public void A_notice_under_an_advert_card_keeps_its_ten_seconds_for_when_the_card_goes()
    {
        using var h = new SocialHarness();
        var stage = Tonk.Client.Platform.Ads.AdStage.Create(h.App.Root);
        var card = stage.ShowCard(new Tonk.Client.Platform.Ads.AdCard.ShowOptions("Mobile Ads", Tonk.Client.Platform.Ads.AdFormat.AppOpen, 3, 0));
        h.Receive("IPR", new JsonObject { ["tableId"] = "T9", ["senderUser"] = "Bob", ["gameType"] = "normal", ["bootAmount"] = 100, ["pp"] = "" });
        // Longer than the notice's whole life, yet it survives because its time stands still under
        // the card.
        h.Seconds(15);
        Assert.Single(h.FindAll<BuddyReqCell>());
        card.Dismiss();
        // The full ten seconds begin only now; had the 15 been counted, the notice would be gone
        // at once.
        h.Seconds(9.5f);
        Assert.Single(h.FindAll<BuddyReqCell>());
        h.Seconds(1);
        Assert.Empty(h.FindAll<BuddyReqCell>());
    }

    /// <summary>
    /// The game type is matched without regard to case, as the "NorMal" row shows.
    /// </summary>
    [Theory]
    [InlineData("normal", "CLASSIC")]
    [InlineData("NorMal", "CLASSIC")]
    [InlineData("noKnock", "NOKNOCK")]
    public void An_invitation_names_its_game_and_stake_and_accepting_sends_the_table(string gameType, string shown)
    {
        using var h = new SocialHarness();
        h.Receive("IPR", new JsonObject { ["tableId"] = "T9", ["senderUser"] = "Bob", ["gameType"] = gameType, ["bootAmount"] = 2500, ["pp"] = "" });
        var notice = Assert.Single(h.FindAll<BuddyReqCell>());
        // The stake is shown with a thousands separator, so 2500 reads "2,500".
        Assert.Equal((shown, "You have been invited to play by <color=yellow>Bob </color>", "2,500"),
            (notice.gameTypeTxt.Content, notice.inviteTxt.Content, notice.entryAmountTxt.Content));
        notice.onBuddyOptionClick("acceptinvitereq");
        h.Seconds(0.5f);
        Assert.Equal("""{"userName":"Bob","tbid":"T9"}""", Assert.Single(h.Sent("AIPR"))!.ToJsonString());
        Assert.Empty(h.FindAll<BuddyReqCell>());
        // The table arrives in a later message, so the preloader has to cover the wait.
        Assert.True(Tonk.Client.Core.Dialogs.Preloader.Inst!.IsShowing, "the accept waits visibly for its table");
    }

    [Fact]
    public void A_notices_buttons_take_the_pointer_and_declining_echoes_the_token()
    {
        using var h = new SocialHarness();
        h.Receive("ABR", new JsonObject { ["_id"] = "B1", ["un"] = "Bob", ["s"] = "tok", ["pp"] = "" });
        h.Seconds(0.5f);
        var notice = h.FindAll<BuddyReqCell>()[0];
        foreach (var name in new[] { "Accept", "Decline" })
        {
            var button = notice.buddyButtons.Find(name)!;
            // Asks the real input code what lies under the middle of the button. A child such as
            // its label may be hit instead, which is why descendants count as well.
            var hit = h.App.Game.Input.HitTest(button.CanvasPosition);
            Assert.True(hit is not null && (hit == button || hit.IsDescendantOf(button)), name + " is reachable, not " + hit?.Name);
        }
        notice.onBuddyOptionClick("declinebuddyreq");
        h.Frames(1);
        // Declining sends the same fields as accepting, with "accepted" at 0. Notices answer with
        // HBR, whereas the request tab of the buddies screen uses handelBuddyReq.
        Assert.Equal("""{"accepted":0,"s":"tok","_id":"B1"}""", Assert.Single(h.Sent("HBR"))!.ToJsonString());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Stacked_notices_keep_their_buttons_off_the_top_bars_buttons(bool atTable)
    {
        using var h = new SocialHarness();
        if (atTable) h.SitDown("", ("P1", 0, "Ann"));
        var invitation = new JsonObject { ["tableId"] = "T9", ["senderUser"] = "Bob", ["gameType"] = "normal", ["bootAmount"] = 100, ["pp"] = "" };
        h.Receive("IPR", invitation);
        h.Receive("ABR", new JsonObject { ["_id"] = "B1", ["un"] = "Bob", ["s"] = "tok", ["pp"] = "" });
        // A third notice, so the test covers a stack of mixed kinds and not just the first
        // position.
        h.Receive("IPR", invitation);
        h.Seconds(0.5f);
        // The notices can appear over either screen, and each has its own bar at the top to keep
        // clear of.
        var bar = atTable ? PlayUI.Inst!.Node.Find("TopBar")! : Tonk.Client.Lobby.DashboardUI.Inst!.Header;
        var barButtons = bar.FindAllInChildren<Engine.UI.Button>();
        // Without this the loops below would pass with nothing to compare.
        Assert.NotEmpty(barButtons);
        // Compares each button of each notice with each button of the bar, and names the pair that
        // collides.
        foreach (var notice in h.FindAll<BuddyReqCell>())
        foreach (var mine in notice.Node.FindAllInChildren<Engine.UI.Button>())
        foreach (var theirs in barButtons)
            Assert.False(Overlap(CanvasBox(mine.Node), CanvasBox(theirs.Node)), $"{mine.Node.Name} sits over {theirs.Node.Name}");
    }

    /// <summary>
    /// Expects a positive scale; a mirrored node would give a Min above its Max and spoil the
    /// comparison.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) CanvasBox(Engine.Node n)
    {
        var half = n.Size * n.WorldScale / 2;
        return (n.CanvasPosition - half, n.CanvasPosition + half);
    }

    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    /// <summary>
    /// "io" is 1 for a buddy who is online and 0 for one who is not; it picks which of a row's two
    /// onOff marks is shown.
    /// </summary>
    private static JsonObject Buddy(string id, string name, int online) =>
        new() { ["_id"] = id, ["un"] = name, ["pp"] = "", ["io"] = online, ["Chips"] = 900 };

    [Fact]
    public void The_invite_filter_is_case_sensitive_and_hidden_selected_rows_are_still_invited()
    {
        using var h = new SocialHarness();
        h.SitDown("", ("P1", 0, "Ann"));
        h.Receive("ITF", SocialHarness.Rows(Buddy("D1", "Dan", 1), Buddy("A2", "Annie", 0), Buddy("C3", "Cy", 1)));
        var ui = InviteUI.Inst!;
        var rows = ui.inviteList;
        Assert.Equal((true, false), (rows[0].onOff[0].ActiveSelf, rows[0].onOff[1].ActiveSelf));
        Assert.Equal((false, true), (rows[1].onOff[0].ActiveSelf, rows[1].onOff[1].ActiveSelf));
        // Nothing is selected yet, so this must send nothing, explain itself in a toast and leave
        // the list open.
        ui.onUIClick("submit");
        h.Frames(1);
        Assert.Empty(h.Sent("IPR"));
        Assert.Equal(InviteUI.NoneSelectedToast, Tonk.Client.Core.Dialogs.ToastHelper.Current?.Message.Content);
        Assert.NotNull(InviteUI.Inst);

        // Cy is chosen before the filter hides him, which sets up the rule that hiding does not
        // deselect.
        rows[2].onSelectClick();
        // "an" is found in "Dan" but not in "Annie", whose only A is a capital.
        ui.inviteFriendField.Content = "an";
        ui.onUIClick("search");
        Assert.Equal(new[] { true, false, false }, rows.Select(r => r.Node.ActiveSelf));
        rows[0].onSelectClick();
        ui.onUIClick("submit");
        h.Frames(1);
        var ipr = Assert.Single(h.Sent("IPR"))!;
        // The ids follow the order of the rows and not of the clicks: Cy was chosen first but
        // comes second.
        Assert.Equal("""["D1","C3"]""", ipr["inviteUser"]!.ToJsonString());
        Assert.Equal(("T1", "classic", "Ann"), ((string)ipr["tableId"]!, (string)ipr["gameType"]!, (string)ipr["senderUser"]!));
        h.Seconds(1);
        Assert.Null(InviteUI.Inst);
    }

    /// <summary>
    /// Three seated players fill the table, so the refusal comes before the buddy list is even
    /// requested.
    /// </summary>
    [Fact]
    public void A_full_table_refuses_to_open_the_invite_list()
    {
        using var h = new SocialHarness();
        h.SitDown("", ("P1", 0, "Ann"), ("O1", 1, "Bob"), ("O2", 2, "Cy"));
        PlayUI.Inst!.OnGamesOptions("inviteBuddies");
        h.Frames(1);
        Assert.Empty(h.Sent("ITF"));
        Assert.Equal("Game room full! You can not able to invite your friends!", Tonk.Client.Core.Dialogs.ToastHelper.Current?.Message.Content);
    }
}
