/*
 * Builds the games screen in code: a dimmed backdrop, a board with a close button, a clipped
 * scrolling list and a label for the empty case. The component is added early so that the button
 * can bind to its close handler. It is then handed the nodes that it animates and fills once its
 * first frame runs.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Tonk.Client.Core.Dialogs;

namespace Tonk.Client.Services.MoreGame;

public static class MoreGameUITemplate
{
    public static MoreGameUI Create(Node parent)
    {
        var root = parent.AddChild("MoreGameUI");
        root.StretchToParent();
        var dim = UiKit.Fill(root, "BlurBG", new Color(0, 0, 0, 170));
        var m = root.Add<MoreGameUI>();
        m._blurBG = dim.Node;
        var popup = UiKit.Board(root, "Popup", new Vector2(820, 560), "OUR GAMES");
        m.popup = popup;
        UiKit.Button(popup, "Close", "X", new Vector2(64, 64), UiKit.ButtonRed, new Vector2(390, 260), m.onCloseScreen, 30);
        var list = popup.AddChild("List");
        list.Size = new Vector2(760, 440);
        list.LocalPosition = new Vector2(0, -30);
        list.ClipsChildren = true;
        var scroll = list.Add<ScrollList>();
        var layout = scroll.Content.Add<VerticalLayout>();
        layout.Spacing = 10;
        layout.Padding = Padding.All(10);
        layout.FitToContent = true;
        // Rows go straight under the scroll content, because Fill destroys all children of this
        // node and then applies its layout.
        m._moregamecellParent = scroll.Content;
        m.Empty = UiKit.Label(popup, "Empty", "No other games to show yet.", 28, UiKit.Cream, new Vector2(600, 50), new Vector2(0, -20));
        return m;
    }
}
