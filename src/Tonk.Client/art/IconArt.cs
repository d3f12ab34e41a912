/*
 * Draws small square icons and the wide pot pill in code, each on a new canvas painted from back
 * to front. Most start with a shadowed base shape and lay a slightly smaller or identical shape
 * over it, so the part left showing becomes a rim or edge. ChipTop is the shared piece: Chip uses
 * it at full icon size, and Pot draws a smaller one into its pill. Coordinates are literal pixels
 * for the 96 pixel canvas in many places, so changing Size alone would not rescale the icons.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Graphics.Raster;
using Engine.Rendering;
using Tonk.Rules.Cards;

namespace Tonk.Client.Art;

/// <summary>Small pictures: currency, badges, and the icons on buttons.</summary>
internal static class IconArt
{
    private const int Size = 96;
    private static readonly Vector2 Mid = new(Size / 2f, Size / 2f);

    public static Texture Coin()
    {
        var c = new Canvas(Size, Size);
        var disc = Shapes.Circle(Mid, 44);
        ArtKit.WithShadow(c, disc, Palette.GoldDark, 3, 2);
        // The face is 2 pixels smaller and 2 pixels higher than the disc. Their tops meet at y =
        // 4, while at the bottom 4 pixels of dark gold show (88 against 92) and read as the coin's
        // thickness.
        c.FillCircle(Mid + new Vector2(0, -2), 42, Paint.Radial(Mid + new Vector2(-12, -16), 60, Palette.GoldLight, Palette.Rgb(0xd99a1e)));
        c.Ring(Mid + new Vector2(0, -2), 34, 3, new Color(170, 110, 20, 200));
        var star = Shapes.Polygon(Geometry.Star(Mid + new Vector2(0, -2), 22, 9.5f, 5));
        // Offsets a clone so that the star filled on the next line keeps its own position.
        c.Fill(star.Clone().Offset(1, 2), new Color(150, 95, 10, 180));
        c.Fill(star, Paint.Vertical(24, 68, Palette.Rgb(0xfff3c0), Palette.Rgb(0xf0b53a)));
        return c.Finish();
    }

    /// <summary>A casino chip seen from above.</summary>
    public static Texture Chip() => ChipTop(Size, Palette.Rgb(0xd3282e));

    /// <summary>
    /// Measurements scale with size so the same drawing serves 96 and 48 pixels. The exception is
    /// the 1 pixel taken off the face, which leaves a dark edge of the same width at either size.
    /// </summary>
    internal static Texture ChipTop(int size, Color colour)
    {
        var c = new Canvas(size, size);
        var mid = new Vector2(size / 2f, size / 2f);
        float r = size * 0.46f;
        ArtKit.WithShadow(c, Shapes.Circle(mid, r), Palette.Darker(colour, 0.4f), size * 0.03f, size * 0.02f);
        c.FillCircle(mid, r - 1, Paint.Radial(mid - new Vector2(r * 0.3f, r * 0.4f), r * 1.6f, Palette.Lighter(colour, 0.25f), Palette.Darker(colour, 0.15f)));
        // Edge inserts.
        for (int i = 0; i < 6; i++)
        {
            float a = MathF.Tau * i / 6;
            // Each insert is 0.4 radians wide and centred on its angle, hence the start at a -
            // 0.2. Subtracting the inner circle keeps only the band outside 0.72r, clear of the
            // ring drawn at 0.66r.
            var sector = Shapes.Sector(mid, r - 1, a - 0.2f, 0.4f).Subtract(Shapes.Circle(mid, r * 0.72f));
            c.Fill(sector, Palette.CardWhite);
        }
        c.Ring(mid, r * 0.66f, size * 0.025f, new Color(255, 255, 255, 200));
        c.FillCircle(mid, r * 0.5f, Paint.Radial(mid, r * 0.5f, Palette.Lighter(colour, 0.1f), Palette.Darker(colour, 0.1f)));
        c.Fill(Suits.Shape(Suit.Spades, mid, r * 0.6f), new Color(255, 255, 255, 230));
        return c.Finish();
    }

    /// <summary>A cut gem: light and dark facets of blue.</summary>
    public static Texture Diamond()
    {
        var c = new Canvas(Size, Size);
        Vector2 P(float x, float y) => new(x, y);
        var outline = new[] { P(26, 20), P(70, 20), P(88, 40), P(48, 86), P(8, 40) };
        ArtKit.WithShadow(c, Shapes.Polygon(outline), Palette.Rgb(0x1d5fbf), 3, 3);
        void Facet(Color col, params Vector2[] pts) => c.FillPolygon(pts, col);
        // Six facets tile the outline exactly, three above the line y = 40 and three below. They
        // share corners such as (38, 40) and (48, 86), so moving one means changing every facet
        // that uses it, and the outline too if it lies there.
        Facet(Palette.Rgb(0x8fd8ff), P(26, 20), P(48, 20), P(38, 40), P(8, 40));
        Facet(Palette.Rgb(0xc8f0ff), P(48, 20), P(70, 20), P(58, 40), P(38, 40));
        Facet(Palette.Rgb(0x5fb6f5), P(70, 20), P(88, 40), P(58, 40));
        Facet(Palette.Rgb(0x3a8ee6), P(8, 40), P(38, 40), P(48, 86));
        Facet(Palette.Rgb(0x6cc2ff), P(38, 40), P(58, 40), P(48, 86));
        Facet(Palette.Rgb(0x2266c8), P(58, 40), P(88, 40), P(48, 86));
        c.DrawPolyline(outline, 2, Palette.Rgb(0x0f3f8a), closed: true);
        c.DrawLine(P(8, 40), P(88, 40), 1.2f, new Color(255, 255, 255, 150));
        c.Fill(Shapes.Polygon(Geometry.Star(P(64, 28), 9, 2.2f, 4)), new Color(255, 255, 255, 230));
        return c.Finish();
    }

    public static Texture Dealer()
    {
        var c = new Canvas(64, 64);
        var mid = new Vector2(32, 32);
        // Radii 29, 26 and 23 step in by 3 pixels: grey edge, white face, then a thin ring round
        // the letter.
        ArtKit.WithShadow(c, Shapes.Circle(mid, 29), Palette.Rgb(0x9aa0aa), 3, 2);
        c.FillCircle(mid, 26, Paint.Vertical(6, 58, Color.White, Palette.Rgb(0xe2e4ea)));
        c.Ring(mid, 23, 1.5f, Palette.Rgb(0x8a909a));
        c.DrawText(Fonts.Bold.AtSize(32), "D", mid, Palette.Ink, HAlign.Center, VAlign.Middle);
        return c.Finish();
    }

    /// <summary>A dark pill with a chip on the left, behind the pot amount.</summary>
    public static Texture Pot()
    {
        var c = new Canvas(200, 64);
        var pill = new RectF(4, 6, 192, 52);
        ArtKit.WithShadow(c, Shapes.RoundedRect(pill, 26), new Color(10, 14, 28, 210), 4, 3);
        c.StrokeRoundedRect(pill, 26, 2.5f, Palette.Gold);
        // Rendered at the 48 pixels it is drawn at, so the image needs no scaling. It fills x 8 to
        // 56 and leaves the rest of the pill free for the amount.
        var chip = ChipTop(48, Palette.Rgb(0xd3282e));
        c.DrawImage(chip, new RectF(8, 8, 48, 48));
        return c.Finish();
    }

    public static Texture Close()
    {
        var c = new Canvas(Size, Size);
        ArtKit.WithShadow(c, Shapes.Circle(Mid, 42), Color.White, 3, 2);
        var inner = Shapes.Circle(Mid, 37);
        c.Fill(inner, Paint.Vertical(10, 86, Palette.Rgb(0xff6a5e), Palette.Rgb(0xc0202a)));
        // Comes before the cross so that the cross stays plain white.
        ArtKit.Gloss(c, inner, new RectF(12, 11, 72, 74), 0.3f);
        var x = Mask.Union(Shapes.Line(new Vector2(34, 34), new Vector2(62, 62), 10), Shapes.Line(new Vector2(62, 34), new Vector2(34, 62), 10));
        c.Fill(x, Color.White);
        return c.Finish();
    }

    public static Texture Settings()
    {
        var c = new Canvas(Size, Size);
        var pts = new List<Vector2>();
        const int teeth = 8;
        for (int i = 0; i < teeth * 4; i++)
        {
            float a = MathF.Tau * i / (teeth * 4) - MathF.PI / 2;
            // Four points make one tooth: two on the outer radius, then two on the inner. With 8
            // teeth the points are 11.25 degrees apart, so the first tooth has corners at -90 and
            // -78.75 degrees and its gap has corners at -67.5 and -56.25.
            float r = (i % 4) is 0 or 1 ? 42 : 32;
            pts.Add(Mid + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
        }
        var gear = Shapes.Polygon(pts).Subtract(Shapes.Circle(Mid, 14));
        // Growing the gear also shrinks its hole, so the dark base shows as a rim round the teeth
        // and inside the hole.
        ArtKit.WithShadow(c, gear.Dilate(2), Palette.Rgb(0x3a4150), 3, 2);
        c.Fill(gear, Paint.Vertical(6, 90, Palette.Rgb(0xf2f4f8), Palette.Rgb(0xa8b0bf)));
        c.Ring(Mid, 24, 2.5f, new Color(90, 98, 115, 160));
        return c.Finish();
    }

    public static Texture Back()
    {
        var c = new Canvas(Size, Size);
        ArtKit.WithShadow(c, Shapes.Circle(Mid, 42), Color.White, 3, 2);
        c.FillCircle(Mid, 37, Paint.Vertical(10, 86, Palette.Rgb(0x5aa0ff), Palette.Rgb(0x1f56c4)));
        // Head and shaft overlap from x = 40 to 46, so the union has no gap between them.
        var arrow = Mask.Union(
            Shapes.Polygon(new Vector2[] { new(22, 48), new(46, 26), new(46, 70) }),
            Shapes.RoundedRect(new RectF(40, 41, 34, 14), 4));
        c.Fill(arrow, Color.White);
        return c.Finish();
    }

    public static Texture Star()
    {
        var c = new Canvas(Size, Size);
        // Five points reach 44 pixels above the centre but only about 36 below it. Moving the
        // centre down by 3 balances the star, which then spans y 7 to about 87.
        var star = Shapes.Polygon(Geometry.Star(Mid + new Vector2(0, 3), 44, 19, 5));
        ArtKit.WithShadow(c, star.Dilate(2), Palette.GoldDark, 3, 2);
        c.Fill(star, Paint.Radial(Mid - new Vector2(8, 12), 52, Palette.Rgb(0xfff1a8), Palette.Rgb(0xf0a818)));
        // The triangle joins the star's centre, top tip and right tip. Its long side crosses the
        // notch between the tips, so the intersection is needed to keep the highlight on the star.
        var half = Shapes.Polygon(new[] { Mid + new Vector2(0, 3), Mid + new Vector2(0, -41), Mid + new Vector2(42, -10) }).Intersect(star);
        c.Fill(half, new Color(255, 255, 255, 60));
        return c.Finish();
    }

    public static Texture Trophy()
    {
        var c = new Canvas(Size, Size);
        var gold = Paint.Linear(new Vector2(20, 0), new Vector2(76, 0),
            new GradientStop(0, Palette.Rgb(0xd08a10)), new GradientStop(0.35f, Palette.Rgb(0xffe58a)), new GradientStop(1, Palette.Rgb(0xc07a08)));
        var cup = new PathBuilder().MoveTo(24, 12).LineTo(72, 12).QuadTo(72, 52, 48, 58).QuadTo(24, 52, 24, 12).Close().ToMask();
        // Centred on the cup's side edges, so half of each ring disappears into the cup and the
        // rest forms a handle.
        var handles = Mask.Union(Shapes.Ring(new Vector2(24, 28), 14, 5), Shapes.Ring(new Vector2(72, 28), 14, 5));
        var stem = Mask.Union(Shapes.Rect(new RectF(43, 56, 10, 14)), Shapes.RoundedRect(new RectF(30, 70, 36, 8), 3), Shapes.RoundedRect(new RectF(24, 78, 48, 10), 3));
        var all = Mask.Union(cup, handles, stem);
        c.Shadow(all, new Vector2(0, 3), 3, new Color(0, 0, 0, 110));
        c.Fill(all, gold);
        c.Fill(Shapes.Polygon(Geometry.Star(new Vector2(48, 30), 10, 4.5f, 5)), Palette.Rgb(0xfff6cc));
        // Repeats the lowest rectangle of the stem to recolour it. The two must match, or gold
        // will show round the wooden base.
        c.Fill(Shapes.RoundedRect(new RectF(24, 78, 48, 10), 3), Palette.Rgb(0x6b3a1a));
        return c.Finish();
    }

    public static Texture Lock()
    {
        var c = new Canvas(Size, Size);
        // Upper half of an ellipse, with the cut at y = 40 removing any stroke that falls below
        // the arc's ends.
        var shackle = Shapes.Polyline(Geometry.Arc(new Vector2(48, 40), 18, 20, MathF.PI, MathF.Tau), 8)
            .Subtract(Shapes.Rect(new RectF(0, 40, Size, Size)));
        // Each leg is 8 pixels wide, like the stroke, and centred on an end of the arc (48 - 18 =
        // 30 and 48 + 18 = 66). The legs overlap the arc by 2 pixels and run 4 pixels under the
        // body, which is painted later and hides their ends.
        var legs = Mask.Union(Shapes.Rect(new RectF(26, 38, 8, 10)), Shapes.Rect(new RectF(62, 38, 8, 10)));
        var metal = Mask.Union(shackle, legs);
        var body = Shapes.RoundedRect(new RectF(18, 44, 60, 44), 8);
        c.Shadow(Mask.Union(metal, body), new Vector2(0, 3), 3, new Color(0, 0, 0, 110));
        c.Fill(metal, Paint.Vertical(18, 48, Palette.Rgb(0xe6e9ef), Palette.Rgb(0x8c94a3)));
        c.Fill(body, Paint.Vertical(44, 88, Palette.Rgb(0xffd25c), Palette.Rgb(0xc98a12)));
        var hole = Mask.Union(Shapes.Circle(new Vector2(48, 62), 6), Shapes.Polygon(new Vector2[] { new(45, 64), new(51, 64), new(53, 78), new(43, 78) }));
        c.Fill(hole, Palette.Rgb(0x5a3a08));
        ArtKit.Gloss(c, body, new RectF(18, 44, 60, 44), 0.3f, 0.4f);
        return c.Finish();
    }

    /// <summary>A green marker with a plus on a downward arrow: "lay your card here".</summary>
    public static Texture HitMarker()
    {
        var c = new Canvas(Size, Size);
        var arrow = Mask.Union(
            Shapes.RoundedRect(new RectF(30, 6, 36, 46), 8),
            Shapes.Polygon(new Vector2[] { new(12, 46), new(84, 46), new(48, 90) }));
        // The shadow is cast from this grown shape, not from the arrow, so it follows the white
        // border that is actually visible.
        var rim = arrow.Dilate(3);
        c.Shadow(rim, new Vector2(0, 3), 3, new Color(0, 0, 0, 120));
        c.Fill(rim, Color.White);
        c.Fill(arrow, Paint.Vertical(6, 90, Palette.Rgb(0x6ee07a), Palette.Rgb(0x1f9a38)));
        var plus = Mask.Union(Shapes.RoundedRect(new RectF(43, 18, 10, 34), 3), Shapes.RoundedRect(new RectF(31, 30, 34, 10), 3));
        c.Fill(plus, Color.White);
        return c.Finish();
    }
}
