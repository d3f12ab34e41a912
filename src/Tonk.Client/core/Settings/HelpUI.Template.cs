/*
 * Builds the help screen's node tree in code and hands the parts to the HelpUI it adds. Pages sit
 * side by side on one strip inside a clipping view, and HelpUI slides that strip according to the
 * scrollbar's value. Create fills the component's fields before returning, because HelpUI uses
 * them without null checks from its first frame on.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Tonk.Client.Core.Dialogs;

namespace Tonk.Client.Core.Settings;

public static class HelpUITemplate
{
    public static HelpUI Create(Node parent)
    {
        var root = parent.AddChild("HelpUI");
        root.StretchToParent();
        var dim = UiKit.Fill(root, "BlurBG", new Color(0, 0, 0, 190));
        var h = root.Add<HelpUI>();
        h._blurBG = dim.Node;
        var board = UiKit.Board(dim.Node, "Popup", new Vector2(1060, 620), "HOW TO PLAY");
        UiKit.Button(board, "Close", "X", new Vector2(64, 64), UiKit.ButtonRed, new Vector2(510, 290), () => h.OnHelpBtnClick("close"), 30);

        var view = board.AddChild("Pages");
        view.Size = new Vector2(h.PageWidth, 420);
        view.LocalPosition = new Vector2(0, 10);
        view.ClipsChildren = true;
        view.BlocksPointer = false;
        var strip = view.AddChild("Strip");
        h.Strip = strip;
        var pages = HelpPages.All;
        // The index of the last page, not the count: five pages give 4.
        h.noOfPage = pages.Count - 1;
        for (int i = 0; i < pages.Count; i++)
        {
            var page = strip.AddChild("Page" + i);
            page.Size = new Vector2(h.PageWidth - 40, 400);
            // One full PageWidth apart, so page 2 sits at 1800 and the strip must move to -1800 to
            // show it. The step has to match the one in HelpUI.OnLateFrame.
            page.LocalPosition = new Vector2(i * h.PageWidth, 0);
            UiKit.Label(page, "Number", $"{i + 1} / {pages.Count}", 22, UiKit.Gold, new Vector2(200, 30), new Vector2(0, 170));
            UiKit.Label(page, "Title", pages[i].Title, 44, UiKit.Cream, new Vector2(800, 60), new Vector2(0, 120), bold: true);
            UiKit.Label(page, "Text", pages[i].Text, 30, UiKit.Cream, new Vector2(760, 250), new Vector2(0, -40));
        }

        // The arrows play the click sound here because OnHelpBtnClick plays none for "back" and
        // "next"; "close" gets its sound in HelpUI.Close.
        h.backBtn = UiKit.Button(board, "Back", "<", new Vector2(70, 90), UiKit.Wood, new Vector2(-480, 10), () => { GS.Inst?.PlaySFX(0); h.OnHelpBtnClick("back"); }, 40).Node;
        h.nextBtn = UiKit.Button(board, "Next", ">", new Vector2(70, 90), UiKit.Wood, new Vector2(480, 10), () => { GS.Inst?.PlaySFX(0); h.OnHelpBtnClick("next"); }, 40).Node;

        var dots = new Image[pages.Count];
        for (int i = 0; i < dots.Length; i++)
        {
            // Centres the row of dots for whatever count: five dots land at -80, -40, 0, 40 and
            // 80.
            dots[i] = UiKit.Panel(board, "Dot" + i, new Vector2(22, 22), Color.White, new Vector2((i - (dots.Length - 1) / 2f) * 40, -250), "UI/chip");
            dots[i].Node.HitTarget = false;
        }
        h.Rounds = dots;

        var bar = board.AddChild("Scrollbar");
        bar.Size = new Vector2(400, 8);
        bar.LocalPosition = new Vector2(0, -215);
        bar.Add<Image>().Color = new Color(0, 0, 0, 60);
        var handle = bar.AddChild("Handle");
        handle.Size = new Vector2(80, 8);
        handle.Add<Image>().Color = UiKit.Gold;
        h.sb = bar.Add<Scrollbar>();
        h.sb.Vertical = false;
        h.sb.Handle = handle;
        // With five pages this is 0.2, which on the 400 wide bar equals the handle's 80.
        h.sb.HandleSize = 1f / pages.Count;
        return h;
    }
}
