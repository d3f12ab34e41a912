/*
 * Builds the buddy screen and its rows, and connects their buttons to the code that handles them.
 * BuddiesUITemplate.Create makes the frame, tabs, list and empty notice once, and passes
 * BuddieCellTemplate.Create to the screen as its row factory. BuddiesUI then calls that factory
 * for each record the server lists and fills the row through Init.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Tonk.Client.Core.Dialogs;
using Tonk.Client.Services.Images;

namespace Tonk.Client.Social;

public static class BuddiesUITemplate
{
    public static readonly Vector2 BoardSize = new(1060, 640);

    public static BuddiesUI Create(Node parent)
    {
        BuddiesUI? ui = null;
        // The close button's lambda captures the variable, not its value, so it may be written
        // before ui is assigned; it is read on a press, after the next line has run.
        var (root, board) = SocialKit.Frame(parent, "BuddiesUI", BoardSize, "BUDDIES", () => ui!.onBuddieOptionCLick("close"));
        ui = root.Add<BuddiesUI>();
        ui.popup = board;
        ui.userCoinsTxt = SocialKit.ChipsBox(board, new Vector2(-370, 262));

        // The array follows the order of BuddyTabs.All, and ShowTab compares these positions with
        // each tab's Image number, so the two must agree.
        var tabs = new Image[BuddyTabs.All.Count];
        for (var i = 0; i < tabs.Length; i++)
        {
            // A local of the loop body, so each button keeps its own tab; a lambda using i would
            // see its final value.
            var tab = BuddyTabs.All[i];
            // A step of 234 is the 226 width and a gap of 8. Four tabs land at -351, -117, 117 and
            // 351, centred on the board.
            var b = UiKit.Button(board, "Tab" + i, tab.Label, new Vector2(226, 56), SocialKit.TabNormal, new Vector2(-351 + i * 234, 196),
                () => ui.onBuddieOptionCLick(tab.Status), 22);
            tabs[i] = b.Node.Get<Image>()!;
        }
        ui.optionsImgs = tabs;

        var list = SocialKit.List(board, "List", new Vector2(1000, 430), new Vector2(0, -70));
        ui.scrollDataObj = list;
        ui.buddieParent = list.Content;
        ui.msgText = SocialKit.EmptyNotice(board, new Vector2(900, 60), new Vector2(0, -70));
        // The notice's own node, so hiding it hides the text; it shares the list's centre and
        // shows where rows would be.
        ui.noDataObj = ui.msgText.Node;
        ui.buddieTemplate = BuddieCellTemplate.Create;
        return ui;
    }
}

public static class BuddieCellTemplate
{
    public static BuddieCell Create(Node parent)
    {
        var n = parent.AddChild("Buddy");
        n.Size = new Vector2(980, 88);
        n.Add<Image>().Color = SocialKit.RowColor;
        var cell = n.Add<BuddieCell>();
        cell.rankTxt = SocialKit.RowLabel(n, "Rank", "", 28, new Vector2(50, 60), new Vector2(-450, 0), AlignX.Center, bold: true);
        cell.profileImg = IMGLoaderTemplate.Create(n, "Pic", new Vector2(70, 70), new Vector2(-385, 0), parent.Game.Assets.GetSprite("Avatars/0"));
        cell.usernameTxt = SocialKit.RowLabel(n, "Name", "", 28, new Vector2(280, 60), new Vector2(-190, 0), bold: true);
        UiKit.Panel(n, "Chip", new Vector2(36, 36), Color.White, new Vector2(10, 0), "UI/chip").Node.HitTarget = false;
        cell.chipsText = SocialKit.RowLabel(n, "Chips", "", 26, new Vector2(150, 60), new Vector2(105, 0));
        // Accept and remove share x 260, while decline, block and unblock share x 410.
        // BuddieCell.Init shows at most one button at each place, so a change to its conditions
        // must keep these groups apart.
        cell.acceptObj = UiKit.Button(n, "Accept", "ACCEPT", new Vector2(140, 54), UiKit.ButtonGreen, new Vector2(260, 0), () => cell.OnUIClick("accept"), 22).Node;
        cell.declineObj = UiKit.Button(n, "Decline", "DECLINE", new Vector2(140, 54), UiKit.ButtonRed, new Vector2(410, 0), () => cell.OnUIClick("reject"), 22).Node;
        cell.removeObj = UiKit.Button(n, "Remove", "REMOVE", new Vector2(140, 54), UiKit.ButtonRed, new Vector2(260, 0), () => cell.OnUIClick("remove"), 22).Node;
        cell.blockObj = UiKit.Button(n, "Block", "BLOCK", new Vector2(140, 54), UiKit.Muted, new Vector2(410, 0), () => cell.OnUIClick("block"), 22).Node;
        cell.unblockObj = UiKit.Button(n, "Unblock", "UNBLOCK", new Vector2(140, 54), UiKit.ButtonBlue, new Vector2(410, 0), () => cell.OnUIClick("unblock"), 22).Node;
        return cell;
    }
}
