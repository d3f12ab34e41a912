/*
 * Builds the rating screen's nodes and wires its buttons to the component, which does the
 * animating and star colouring. The component is added before the board because the handlers
 * capture it and the stars take their first tint from it.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Tonk.Client.Core.Dialogs;

namespace Tonk.Client.Services.Rating;

public static class RateUsTemplate
{
    public static RateUs Create(Node parent)
    {
        var root = parent.AddChild("RateUs");
        root.StretchToParent();
        UiKit.Fill(root, "Dim", new Color(0, 0, 0, 170));
        var r = root.Add<RateUs>();
        r.rateUI = root;
        var popup = UiKit.Board(root, "Popup", new Vector2(700, 440), "RATE US");
        r.popup = popup;
        UiKit.Button(popup, "Close", "X", new Vector2(64, 64), UiKit.ButtonRed, new Vector2(330, 200), () => r.OnrateUsClick("close"), 30);
        UiKit.Label(popup, "Line", "Enjoying Tonk? Rate us on the store!", 28, UiKit.Cream, new Vector2(600, 80), new Vector2(0, 110));
        var starArt = root.Game.Assets.GetSprite("UI/star");
        // Both states share one picture, so lit and unlit stars differ only by tint.
        r.Stars = new[] { starArt, starArt };
        r.star = new Image[5];
        for (int i = 0; i < 5; i++)
        {
            // Each handler needs its own copy; capturing the loop variable would make every star
            // report 5.
            int s = i;
            // Stars stand 100 apart and centred: x runs from -200 for the first to 200 for the
            // fifth.
            var img = UiKit.Panel(popup, "Star" + i, new Vector2(86, 86), r.StarTints[1], new Vector2(-200 + 100 * i, 10), "UI/star");
            img.PreserveAspect = true;
            img.Node.Add<Button>().Clicked += () => r.OnStarClick(s);
            r.star[i] = img;
        }
        UiKit.Button(popup, "Submit", "SUBMIT", new Vector2(260, 70), UiKit.ButtonGreen, new Vector2(0, -120), () => r.OnrateUsClick("submit"), 28);
        return r;
    }
}
