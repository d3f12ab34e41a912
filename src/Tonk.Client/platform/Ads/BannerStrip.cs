/*
 * Draws one banner as a pressable strip on a 1280×720 canvas. Create builds the panel at the spot
 * Place computes, adds the promo's texts and colour band, and routes a press on the strip through
 * Click to the Clicked event. Subscribers attach to Clicked after Create returns; until then a
 * press does nothing.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Tonk.Client.Core.Dialogs;

namespace Tonk.Client.Platform.Ads;

/// <summary>A banner drawn by an in-process network: a small strip promoting one feature, placed at a screen edge.</summary>
public sealed class BannerStrip : Behaviour
{
    public static readonly Vector2 Size = new(320, 50);

    public event Action? Clicked;

    public void Click() => Clicked?.Invoke();

    public static BannerStrip Create(Node parent, string network, BannerPosition position, FeaturePromos.Promo promo)
    {
        var n = UiKit.Panel(parent, "Banner", Size, UiKit.Cream, Place(position)).Node;
        var b = n.Add<BannerStrip>();
        // The band is 8 wide and centred at -160 + 4 = -156, so it covers -160 to -152, flush with
        // the strip's left edge.
        UiKit.Panel(n, "Band", new Vector2(8, Size.Y), promo.Band, new Vector2(-Size.X / 2 + 4, 0)).Node.HitTarget = false;
        var tag = UiKit.Panel(n, "Tag", new Vector2(34, 18), UiKit.Gold, new Vector2(-Size.X / 2 + 30, 12));
        tag.Node.HitTarget = false;
        UiKit.Label(tag.Node, "Text", "AD", 13, UiKit.Ink, new Vector2(32, 16), bold: true);
        UiKit.Label(n, "Title", promo.Title, 20, UiKit.Ink, new Vector2(250, 24), new Vector2(20, 10), bold: true, align: AlignX.Left);
        UiKit.Label(n, "Network", network, 14, UiKit.Ink.WithAlpha(0.7f), new Vector2(250, 18), new Vector2(20, -12), align: AlignX.Left);
        // The button sits on the strip's own node, and the band and tag are not hit targets, so
        // they don't take its presses.
        n.Add<Button>().Clicked += b.Click;
        return b;
    }

    /// <summary>Canvas position of a banner's centre (1280×720, origin at the centre).</summary>
    public static Vector2 Place(BannerPosition p)
    {
        // Half the canvas less half the banner: x = 640 - 160 = 480 and y = 360 - 25 = 335, which
        // puts the strip flush with the edges. Positive y is up.
        float x = 640 - Size.X / 2, y = 360 - Size.Y / 2;
        return p switch
        {
            BannerPosition.Top => new Vector2(0, y),
            BannerPosition.Bottom => new Vector2(0, -y),
            BannerPosition.TopLeft => new Vector2(-x, y),
            BannerPosition.TopRight => new Vector2(x, y),
            BannerPosition.BottomLeft => new Vector2(-x, -y),
            BannerPosition.BottomRight => new Vector2(x, -y),
            _ => Vector2.Zero,
        };
    }
}
