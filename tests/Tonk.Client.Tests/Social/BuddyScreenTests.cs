/*
 * Tests the buddies screen, its tabs and the buttons on its rows. Open goes through the dashboard
 * button and then feeds in the online list; after that each tab click sends a request by its code,
 * and the test supplies the answer under the same code with Receive. Results are read from the
 * live cells found in the tree and from the exact JSON that was sent.
 */
using System.Text.Json.Nodes;
using Tonk.Client.Core;
using Tonk.Client.Lobby;
using Tonk.Client.Social;
using Tonk.Client.Tests.Core;

namespace Tonk.Client.Tests.Social;

public class BuddyScreenTests
{
    /// <summary>
    /// A row as the server sends it; "s" is the token that an answer to a request has to return.
    /// </summary>
    private static JsonObject Row(string id, string name, int ib = 0, string s = "") =>
        new() { ["_id"] = id, ["un"] = name, ["Chips"] = 1500, ["pp"] = "", ["s"] = s, ["ib"] = ib };

    /// <summary>
    /// Called without rows it leaves an empty online tab. The 0.6 seconds let the opening finish
    /// before the test clicks on.
    /// </summary>
    private static BuddiesUI Open(SocialHarness h, params JsonObject[] online)
    {
        DashboardUI.Inst!.OnDashboardBtnClick("buddies");
        h.Receive("OBL", SocialHarness.Rows(online));
        h.Seconds(0.6f);
        return BuddiesUI.Inst!;
    }

    [Fact]
    public void Tabs_send_their_request_once_and_fill_with_the_tabs_empty_text()
    {
        using var h = new SocialHarness();
        var ui = Open(h);
        Assert.Equal("No Online Buddies", ui.msgText.Content);
        Assert.True(ui.noDataObj.ActiveSelf);
        // Taken after opening, which already sent requests of its own, so an equal count proves
        // that the click on the selected tab sent nothing.
        var sent = h.SentCount;
        ui.onBuddieOptionCLick("online"); // already selected: only the click
        Assert.Equal(sent, h.SentCount);

        foreach (var (tab, code, empty) in new[] { ("allfriend", "BL", "No Buddies"), ("block", "BUL", "No Block Buddies"), ("request", "RBL", "No Requests") })
        {
            ui.onBuddieOptionCLick(tab);
            h.Frames(1);
            // Single covers both halves of the rule: the request went out, and only once.
            Assert.Equal("{}", Assert.Single(h.Sent(code))!.ToJsonString());
            h.Receive(code, new JsonArray());
            Assert.Equal(empty, ui.msgText.Content);
            Assert.Equal(SocialKitColors.Selected, ui.optionsImgs[BuddyTabs.Of(tab)!.Image].Color);
        }
    }

    [Fact]
    public void Rows_show_the_buttons_of_their_tab_and_blocked_rows_always_unblock()
    {
        using var h = new SocialHarness();
        var ui = Open(h, Row("B1", "Bob"));
        var buddy = Assert.Single(h.FindAll<BuddieCell>());
        Assert.Equal(("1", "Bob"), (buddy.rankTxt.Content, buddy.usernameTxt.Content));
        Assert.Equal((true, true, false, false, false), Shown(buddy));

        ui.onBuddieOptionCLick("block");
        // The two rows differ in "ib", 0 and 1, yet both must offer Unblock and nothing else,
        // because the tab decides here and not the flag.
        h.Receive("BUL", SocialHarness.Rows(Row("B1", "Bob", ib: 0), Row("B2", "Cy", ib: 1)));
        var blocked = h.FindAll<BuddieCell>();
        Assert.Equal(2, blocked.Count);
        Assert.All(blocked, c => Assert.Equal((false, false, true, false, false), Shown(c)));
        Assert.Equal("2", blocked[1].rankTxt.Content);

        ui.onBuddieOptionCLick("request");
        h.Receive("RBL", SocialHarness.Rows(Row("B3", "Dee", s: "tok3")));
        var request = Assert.Single(h.FindAll<BuddieCell>());
        Assert.Equal((false, false, false, true, true), Shown(request));
        request.OnUIClick("accept");
        h.Frames(1);
        // The answer returns the row's own token and id. The row then vanishes without waiting for
        // a reply.
        Assert.Equal("""{"accepted":1,"s":"tok3","_id":"B3"}""", Assert.Single(h.Sent("handelBuddyReq"))!.ToJsonString());
        Assert.Empty(h.FindAll<BuddieCell>());
    }

    [Fact]
    public void A_list_refresh_after_the_screen_closed_does_not_open_it_again()
    {
        using var h = new SocialHarness();
        var ui = Open(h);
        ui.onBuddieOptionCLick("close");
        h.Seconds(1);
        Assert.Null(BuddiesUI.Inst);
        // Late answers arrive for a screen that is already gone, so they must be dropped and not
        // create a new one.
        h.Receive("OBL", SocialHarness.Rows(Row("B1", "Bob")));
        h.Receive("BL", SocialHarness.Rows(Row("B1", "Bob")));
        Assert.Null(BuddiesUI.Inst);
    }

    /// <summary>
    /// Reads the five buttons in a fixed order, so (true, true, false, false, false) means Remove
    /// and Block only.
    /// </summary>
    private static (bool Remove, bool Block, bool Unblock, bool Accept, bool Decline) Shown(BuddieCell c) =>
        (c.removeObj.ActiveSelf, c.blockObj.ActiveSelf, c.unblockObj.ActiveSelf, c.acceptObj.ActiveSelf, c.declineObj.ActiveSelf);
}

internal static class SocialKitColors
{
    public static Engine.Graphics.Color Selected => Tonk.Client.Core.Dialogs.UiKit.ButtonGold;
}
