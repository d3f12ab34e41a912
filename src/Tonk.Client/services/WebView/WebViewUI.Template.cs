/*
 * Builds the web view's node tree and hands each piece to the WebViewUI that drives it. Create
 * loads nothing: the caller must follow it with init, which sets the title, starts the opening
 * animation and shows the page.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Tonk.Client.Core;
using Tonk.Client.Core.Dialogs;

namespace Tonk.Client.Services.WebView;

public static class WebViewUITemplate
{
    /// <summary>The page starts a fifth of the screen's height down, under the title bar.</summary>
    public const float TitleBarHeight = 720 / 5;

    public static WebViewUI Create(Node parent, IHttpGetter? http)
    {
        var root = parent.AddChild("WebViewUI");
        root.StretchToParent();
        var fade = UiKit.Fill(root, "Dim", new Color(0, 0, 0, 200));
        var w = root.Add<WebViewUI>();
        w.webViewRuleUI = root;
        w.Http = http;
        // Packaged pages are read from beside the program and copied to a folder of the same name
        // in persistent storage.
        w.PackagedFolder = Path.Combine(AppContext.BaseDirectory, "Pages");
        w.DataFolder = Path.Combine(root.Game.Services.PersistentFolder, "Pages");

        var popup = root.AddChild("Popup");
        popup.StretchToParent(20, 14, 20, 14);
        w.Popup = popup;
        var bar = UiKit.Panel(popup, "TitleBar", new Vector2(1240, TitleBarHeight), UiKit.Wood);
        bar.Node.StretchWidthToParent();
        // On a 720-high screen the popup, inset by 14, reaches 346 above its centre. Half the
        // bar's 144 is 72, so a centre at 274 puts the bar's top on the popup's edge.
        bar.Node.LocalPosition = new Vector2(0, 346 - TitleBarHeight / 2);
        bar.Node.HitTarget = false;
        w.title = UiKit.Label(bar.Node, "Title", "", 48, UiKit.Gold, new Vector2(900, 80), bold: true);
        var close = UiKit.Button(bar.Node, "Close", "X", new Vector2(72, 64), UiKit.ButtonRed, new Vector2(570, 0), w.closeWebView, 32);
        w.closeBtn = close.Node;

        var area = popup.AddChild("ViewArea");
        area.StretchToParent(0, TitleBarHeight, 0, 0);
        w.ViewArea = area;
        w.ContentWidth = 1160;
        w.Status = UiKit.Label(popup, "Status", WebViewUI.LoadingText, 30, UiKit.Cream, new Vector2(900, 60), new Vector2(0, -40));
        _ = fade;
        return w;
    }
}
