/*
 * Opens the social screens one after another and checks by hit test that their buttons can be
 * pressed, which catches a button covered by another node. Each screen is opened as in play, by a
 * button press, a server message or both, given time to settle, checked and closed before the
 * next, since a screen left open could cover the one under test. Unreachable does the check: it
 * skips hidden and zero-width buttons, and a hit on a child of the button counts as a hit on the
 * button.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.UI;
using Tonk.Client.Lobby;
using Tonk.Client.Social;
using Tonk.Client.Table;
using Tonk.Client.Tests.Core;

namespace Tonk.Client.Tests.Social;

public class ReachabilityTests
{
    /// <summary>Every shown button under <paramref name="screen"/> whose centre the pointer does not land on.</summary>
    private static List<string> Unreachable(SocialHarness h, Node screen) =>
        screen.FindAllInChildren<Button>()
            .Where(b => b.Node.ActiveInHierarchy && b.Node.Width > 0)
            .Where(b => h.App.Game.Input.HitTest(b.Node.CanvasPosition) is not { } hit || (hit != b.Node && !hit.IsDescendantOf(b.Node)))
            .Select(b => b.Node.Name).ToList();

    [Fact]
    public void Every_button_of_the_social_screens_takes_the_pointer()
    {
        using var h = new SocialHarness();
        var row = new JsonObject { ["_id"] = "B1", ["un"] = "Bob", ["Chips"] = 10, ["pp"] = "", ["s"] = "t", ["ib"] = 0 };
        DashboardUI.Inst!.OnDashboardBtnClick("buddies");
        h.Receive("OBL", SocialHarness.Rows(row));
        h.Seconds(1);
        Assert.Empty(Unreachable(h, BuddiesUI.Inst!.Node));
        BuddiesUI.Inst.onBuddieOptionCLick("close");
        h.Seconds(1);

        h.Receive("MP", new JsonObject { ["_id"] = "B1", ["un"] = "Bob", ["if"] = 0 });
        h.Seconds(1.5f);
        // Only the popup's subtree is checked, not buttons elsewhere on the profile screen.
        Assert.Empty(Unreachable(h, ProfileUI.Inst!.Node.Find("Popup")!));
        ProfileUI.Inst.OnProfileBtnClick("close");
        h.Seconds(1);

        DashboardUI.Inst!.OnDashboardBtnClick("leaderboard");
        h.Receive("LB", SocialHarness.Rows(new JsonObject { ["_id"] = "B1", ["un"] = "Bob" }));
        h.Seconds(1);
        Assert.Empty(Unreachable(h, LeaderboardUI.Inst!.Node));
        LeaderboardUI.Inst.onCloseScreen();
        h.Seconds(1);

        h.SitDown("", ("P1", 0, "Ann"));
        h.Receive("ITF", SocialHarness.Rows(new JsonObject { ["_id"] = "B1", ["un"] = "Bob", ["io"] = 1 }));
        h.Seconds(1);
        Assert.Empty(Unreachable(h, InviteUI.Inst!.Node));
        InviteUI.Inst.onUIClick("close");
        h.Seconds(1);

        // The turn message comes first because the chat is opened from the table's play options.
        h.Receive("UTS", new JsonObject { ["nt"] = 0, ["ap"] = 1 });
        PlayUI.Inst!.OnPlayingOptionClick("chat");
        h.Seconds(1);
        Assert.Empty(Unreachable(h, ChatUI.Inst!.Node.Find("Panel")!).Where(n => n != "Message")); // rows below the fold scroll into view
        // The rows left out above still need one that takes the pointer, or the list would be
        // unusable.
        Assert.Contains(h.FindAll<ChatCell>(), c => h.App.Game.Input.HitTest(c.Node.CanvasPosition) is { } hit && (hit == c.Node || hit.IsDescendantOf(c.Node)));
    }
}
