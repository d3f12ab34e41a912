using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Tonk.Client.Core;
using Tonk.Client.Core.Dialogs;

namespace Tonk.Client.Social;

/// <summary>What the social screens share: their frame, scrolling lists, empty notices, requests and adverts.</summary>
internal static class SocialKit
{
    public static readonly Color RowColor = new(0, 0, 0, 90);
    public static readonly Color RowMine = new(224, 160, 40, 150);
    public static readonly Color TabNormal = UiKit.Wood;
    public static readonly Color TabSelected = UiKit.ButtonGold;

    /// <summary>A dimmed full-screen root with a board titled <paramref name="title"/> and a close button at its corner.</summary>
    public static (Node Root, Node Board) Frame(Node parent, string name, Vector2 size, string title, Action close)
    {
        var root = parent.AddChild(name);
        root.StretchToParent();
        UiKit.Fill(root, "Dim", new Color(0, 0, 0, 170));
        var board = UiKit.Board(root, "Popup", size, title);
        UiKit.Button(board, "Close", "X", new Vector2(64, 64), UiKit.ButtonRed, new Vector2(size.X / 2 - 20, size.Y / 2 - 20), close, 30);
        return (root, board);
    }

    /// <summary>A clipped list scrolled by wheel and drag; rows go under the returned content, stacked from the top.</summary>
    public static ScrollList List(Node parent, string name, Vector2 size, Vector2 position, float spacing = 8)
    {
        var n = parent.AddChild(name);
        n.Size = size;
        n.LocalPosition = position;
        n.Add<Image>().Color = new Color(0, 0, 0, 60);
        var scroll = n.Add<ScrollList>();
        var layout = scroll.Content.Add<VerticalLayout>();
        layout.Spacing = spacing;
        layout.Padding = Padding.All(8);
        layout.FitToContent = true;
        scroll.Content.Width = size.X;
        return scroll;
    }

    public static Text EmptyNotice(Node parent, Vector2 size, Vector2 position)
    {
        var t = UiKit.Label(parent, "NoData", "", 30, UiKit.Cream, size, position, bold: true);
        return t;
    }

    /// <summary>The player's chips in a small wooden box with a chip.</summary>
    public static Text ChipsBox(Node parent, Vector2 position)
    {
        var box = UiKit.Panel(parent, "MyChips", new Vector2(240, 52), UiKit.WoodDark, position);
        box.Node.HitTarget = false;
        UiKit.Panel(box.Node, "Chip", new Vector2(40, 40), Color.White, new Vector2(-92, 0), "UI/chip").Node.HitTarget = false;
        return UiKit.Label(box.Node, "Value", "", 28, UiKit.Cream, new Vector2(170, 44), new Vector2(18, 0), bold: true);
    }

    /// <summary>Sends a typed request through the one request path.</summary>
    public static void Send<T>(T body) where T : class, new() => GS.Inst?.Send(body);

    /// <summary>Shows an interstitial when a uniform draw from 0 to 9 is above <paramref name="above"/>.</summary>
    public static void MaybeInterstitial(int above)
    {
        if (GS.Inst is { } gs && gs.RandomRange(0, 10) > above) Ads.AdsManager.Inst?.showInterstitialAd();
    }

    public static void Banner(bool visible) => Ads.AdsManager.Inst?.ADMOB_BannerVisibility(visible, false);

    public static string Chips(double amount) => GS.FormatNumber(amount);

    /// <summary>A label that takes presses for its row without blocking them.</summary>
    public static Text RowLabel(Node row, string name, string text, float size, Vector2 box, Vector2 pos, AlignX align = AlignX.Left, bool bold = false)
    {
        var t = UiKit.Label(row, name, text, size, UiKit.Cream, box, pos, bold, align);
        t.Truncate = true;
        t.Wrap = false;
        return t;
    }
}
