/*
 * Draws round faces and a thumbs-up in code, on a 128 by 128 canvas whose y axis runs downward.
 * Make picks a feature method by index and hands it to Face, which paints the shared disc, calls
 * the method to draw eyes and mouth on top, then finishes the canvas into a texture. The thumbs-up
 * has no disc, so it skips Face and runs its own canvas from start to finish. Later fills cover
 * earlier ones, so the order of calls inside a method is part of the picture. Nothing is cached
 * here: a repeated index is drawn again.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Graphics.Raster;
using Engine.Rendering;
using Tonk.Rules.Cards;

namespace Tonk.Client.Art;

/// <summary>The table emoji: round faces and a thumbs-up, indexed as every client must agree.</summary>
internal static class EmojiArt
{
    /// <summary>
    /// Must stay equal to the number of pictures Make can tell apart. The last one, index 11, has
    /// no case of its own and is reached through the discard arm.
    /// </summary>
    public const int Count = 12;
    private const int S = 128;
    private static readonly Vector2 Mid = new(64, 64);
    private static readonly Color Dark = Palette.Rgb(0x3b2412);
    private static readonly Color Mouth = Palette.Rgb(0x7a1e1e);
    private static readonly Color Tongue = Palette.Rgb(0xff6f7d);
    private static readonly Color TearBlue = Palette.Rgb(0x5ab8ff);

    /// <summary>
    /// Does not reject a bad index: 11, 12 and -1 all give the Money face. A new picture therefore
    /// needs an explicit arm for 11 as well as its own, and existing numbers must keep their
    /// meaning because clients have to agree on them.
    /// </summary>
    public static Texture Make(int index) => index switch
    {
        0 => Face(Smile),
        1 => Face(Laugh),
        2 => Face(WinkTongue),
        3 => Face(Cool),
        4 => Face(HeartEyes),
        5 => Face(Shocked),
        6 => Face(Sad),
        7 => Face(Angry, angry: true),
        8 => Face(Sleepy),
        9 => ThumbsUp(),
        10 => Face(Kiss),
        _ => Face(Money),
    };

    /// <summary>
    /// The features delegate runs after the disc, rim and highlight, so whatever it draws lies on
    /// top of them, and it must not finish the canvas because that happens here. The angry flag
    /// changes only the skin and rim colours; brows and mouth come from the delegate.
    /// </summary>
    private static Texture Face(Action<Canvas> features, bool angry = false)
    {
        var c = new Canvas(S, S);
        var disc = Shapes.Circle(Mid, 58);
        c.Shadow(disc, new Vector2(0, 3), 4, new Color(0, 0, 0, 90));
        c.Fill(disc, angry
            ? Paint.Radial(new Vector2(52, 40), 90, Palette.Rgb(0xffb347), Palette.Rgb(0xe8442a))
            : Paint.Radial(new Vector2(50, 40), 90, Palette.Rgb(0xffe877), Palette.Rgb(0xf2a900)));
        c.Ring(Mid, 58, 2.5f, angry ? Palette.Rgb(0xb02a14) : Palette.Rgb(0xc98200));
        c.Fill(Shapes.Ellipse(new Vector2(46, 30), 18, 9, -0.5f).Blur(4), new Color(255, 255, 255, 110));
        features(c);
        return c.Finish();
    }

    /// <summary>
    /// Places the pair 20 pixels either side of the centre line at x = 64. A positive dy moves the
    /// eyes down; Sad and Angry pass 4 to leave room for brows. Both glints shift the same way, up
    /// and to the right, so the light seems to come from one side.
    /// </summary>
    private static void Eyes(Canvas c, float dy = 0)
    {
        foreach (var x in new[] { 44f, 84f })
        {
            c.FillEllipse(new Vector2(x, 52 + dy), 6.5f, 9.5f, Dark);
            c.FillCircle(new Vector2(x + 2, 48 + dy), 2.4f, Color.White);
        }
    }

    /// <summary>
    /// With y downward, angles between pi and two pi trace the upper half of an ellipse, so a happy
    /// eye arches up and the other sags. The 4 pixel shift of the arc's centre cancels the bulge:
    /// for y = 50 a happy eye spans about 47 to 52, and a sagging one 47 to 53.
    /// </summary>
    private static void ClosedEye(Canvas c, float x, float y, bool happy) =>
        c.DrawPolyline(Geometry.Arc(new Vector2(x, y + (happy ? 4 : -4)), 9, 7, happy ? MathF.PI * 1.1f : 0.15f, happy ? MathF.PI * 1.9f : MathF.PI - 0.15f, 14), 4.5f, Dark);

    /// <summary>
    /// Traces the lower half of an ellipse, stopping 0.25 radians short of each end. The lowest
    /// point is y + depth, which is 88 with the defaults.
    /// </summary>
    private static void SmileArc(Canvas c, float width = 26, float y = 70, float depth = 18) =>
        c.DrawPolyline(Geometry.Arc(new Vector2(64, y), width, depth, 0.25f, MathF.PI - 0.25f, 20), 5, Dark);

    /// <summary>
    /// The tongue and teeth are intersected with the mouth because their plain shapes would spill
    /// over its curved edge. In Laugh, top 68 and depth 32 put the mouth's bottom at 100, while the
    /// tongue's ellipse would reach 101.
    /// </summary>
    private static void OpenGrin(Canvas c, float top = 74, float depth = 28)
    {
        var mouth = new PathBuilder().MoveTo(36, top).QuadTo(64, top + 4, 92, top).QuadTo(90, top + depth, 64, top + depth).QuadTo(38, top + depth, 36, top).Close().ToMask();
        c.Fill(mouth, Mouth);
        c.Fill(Shapes.Ellipse(new Vector2(64, top + depth - 6), 14, 7).Intersect(mouth), Tongue);
        c.Fill(Shapes.Rect(new RectF(36, top, 56, 7)).Intersect(mouth), Color.White);
    }

    private static void Smile(Canvas c)
    {
        Eyes(c);
        SmileArc(c);
        Blush(c);
    }

    private static void Blush(Canvas c)
    {
        c.Fill(Shapes.Ellipse(new Vector2(30, 74), 9, 5).Blur(3), new Color(255, 90, 90, 90));
        c.Fill(Shapes.Ellipse(new Vector2(98, 74), 9, 5).Blur(3), new Color(255, 90, 90, 90));
    }

    private static void Laugh(Canvas c)
    {
        ClosedEye(c, 44, 50, happy: true);
        ClosedEye(c, 84, 50, happy: true);
        OpenGrin(c, 68, 32);
        Tear(c, new Vector2(22, 60), 7);
        Tear(c, new Vector2(106, 60), 7);
    }

    /// <summary>
    /// The point p sits in the round part, not at the tip: the drop starts 2r above p and ends
    /// about 1.1r below it. For Sad, p.Y = 76 and r = 7 give a tip at 62 and a bottom near 84.
    /// </summary>
    private static void Tear(Canvas c, Vector2 p, float r)
    {
        var drop = new PathBuilder().MoveTo(p.X, p.Y - r * 2).QuadTo(p.X + r * 1.1f, p.Y - r * 0.3f, p.X + r, p.Y + r * 0.2f)
            .CubicTo(p.X + r, p.Y + r * 1.4f, p.X - r, p.Y + r * 1.4f, p.X - r, p.Y + r * 0.2f)
            .QuadTo(p.X - r * 1.1f, p.Y - r * 0.3f, p.X, p.Y - r * 2).Close().ToMask();
        c.Fill(drop, Paint.Vertical(p.Y - r * 2, p.Y + r, Palette.Lighter(TearBlue, 0.4f), TearBlue));
    }

    private static void WinkTongue(Canvas c)
    {
        c.FillEllipse(new Vector2(44, 52), 6.5f, 9.5f, Dark);
        c.FillCircle(new Vector2(46, 48), 2.4f, Color.White);
        ClosedEye(c, 84, 54, happy: false);
        SmileArc(c, 26, 66, 16);
        // Starts at y 80 to 82, where the smile above bottoms out (66 + 16 = 82), so the tongue
        // hangs from the line. It is filled after the smile to cover the stroke there.
        c.Fill(new PathBuilder().MoveTo(62, 82).LineTo(82, 80).QuadTo(86, 104, 74, 104).QuadTo(62, 104, 62, 82).Close().ToMask(), Tongue);
        c.DrawLine(new Vector2(72, 84), new Vector2(73, 96), 1.5f, Palette.Rgb(0xd84a5a));
    }

    private static void Cool(Canvas c)
    {
        var lens = Paint.Vertical(38, 66, Palette.Rgb(0x3a3f4a), Palette.Rgb(0x0c0e12));
        var left = new PathBuilder().MoveTo(22, 42).LineTo(58, 42).QuadTo(58, 66, 40, 66).QuadTo(22, 66, 22, 42).Close().ToMask();
        var right = new PathBuilder().MoveTo(70, 42).LineTo(106, 42).QuadTo(106, 66, 88, 66).QuadTo(70, 66, 70, 42).Close().ToMask();
        c.Fill(Mask.Union(left, right), lens);
        c.DrawLine(new Vector2(16, 42), new Vector2(112, 42), 4, Palette.Rgb(0x0c0e12));
        c.DrawLine(new Vector2(28, 47), new Vector2(36, 47), 3, new Color(255, 255, 255, 150));
        c.DrawLine(new Vector2(76, 47), new Vector2(84, 47), 3, new Color(255, 255, 255, 150));
        // The uneven end angles make a smirk: the right end stops near (91, 78), and the left near
        // (52, 82), lower and closer to the middle.
        c.DrawPolyline(Geometry.Arc(new Vector2(70, 74), 22, 14, 0.3f, MathF.PI - 0.6f, 16), 5, Dark);
    }

    private static void HeartEyes(Canvas c)
    {
        foreach (var x in new[] { 42f, 86f })
        {
            var h = Suits.Shape(Suit.Hearts, new Vector2(x, 52), 30);
            c.Fill(h, Paint.Vertical(38, 66, Palette.Rgb(0xff5a6e), Palette.Rgb(0xd8102a)));
            c.FillCircle(new Vector2(x - 6, 46), 3, new Color(255, 255, 255, 200));
        }
        OpenGrin(c, 74, 24);
    }

    private static void Shocked(Canvas c)
    {
        foreach (var x in new[] { 44f, 84f })
        {
            c.FillEllipse(new Vector2(x, 52), 11, 13, Color.White);
            c.Ring(new Vector2(x, 52), 12, 2, Dark);
            c.FillCircle(new Vector2(x, 54), 5, Dark);
            c.DrawPolyline(Geometry.Arc(new Vector2(x, 36), 10, 5, MathF.PI * 1.15f, MathF.PI * 1.85f, 10), 4, Dark);
        }
        c.FillEllipse(new Vector2(64, 90), 11, 14, Mouth);
    }

    private static void Sad(Canvas c)
    {
        // Brow ends set the mood: here the inner ends are higher (32 against 38), while in Angry
        // they are lower (46 against 36). The mouth below uses upper-half angles, so it curves
        // down at the corners.
        Eyes(c, 4);
        c.DrawLine(new Vector2(32, 38), new Vector2(52, 32), 4, Dark);
        c.DrawLine(new Vector2(76, 32), new Vector2(96, 38), 4, Dark);
        c.DrawPolyline(Geometry.Arc(new Vector2(64, 100), 20, 12, MathF.PI * 1.15f, MathF.PI * 1.85f, 16), 5, Dark);
        Tear(c, new Vector2(86, 76), 7);
    }

    private static void Angry(Canvas c)
    {
        Eyes(c, 4);
        c.DrawLine(new Vector2(30, 36), new Vector2(54, 46), 6, Dark);
        c.DrawLine(new Vector2(74, 46), new Vector2(98, 36), 6, Dark);
        c.DrawPolyline(Geometry.Arc(new Vector2(64, 100), 22, 12, MathF.PI * 1.15f, MathF.PI * 1.85f, 16), 6, Dark);
        // A throbbing vein mark.
        var vein = new Vector2(98, 22);
        foreach (var a in new[] { 0f, 1.57f, 3.14f, 4.71f })
        {
            // The four angles are quarter turns, and 0.78 radians puts the strokes on the
            // diagonals. Each runs from 4 to 11 pixels out, with its far end pushed 3 pixels
            // sideways in the same rotational sense, like a pinwheel. For a = 0 it goes from about
            // (101, 25) to (108, 28).
            var d = new Vector2(MathF.Cos(a + 0.78f), MathF.Sin(a + 0.78f));
            c.DrawPolyline(new[] { vein + d * 4, vein + d * 11 + new Vector2(d.Y, -d.X) * 3 }, 3.5f, Palette.Rgb(0xb3001b));
        }
    }

    private static void Sleepy(Canvas c)
    {
        ClosedEye(c, 44, 56, happy: false);
        ClosedEye(c, 84, 56, happy: false);
        c.FillEllipse(new Vector2(64, 90), 7, 5, Mouth);
        var bold = Fonts.Bold;
        ArtKit.Lettering(c, bold, "Z", new Vector2(100, 24), 26, Palette.Rgb(0x4a7bd8), Color.White, 2);
        ArtKit.Lettering(c, bold, "z", new Vector2(114, 8 + 6), 18, Palette.Rgb(0x4a7bd8), Color.White, 2);
    }

    private static void Kiss(Canvas c)
    {
        c.FillEllipse(new Vector2(44, 52), 6.5f, 9.5f, Dark);
        c.FillCircle(new Vector2(46, 48), 2.4f, Color.White);
        ClosedEye(c, 84, 54, happy: false);
        // The ellipses span y 76 to 88 and 87 to 99, so they overlap by one pixel and join into a
        // single pair of lips.
        var lips = Mask.Union(Shapes.Ellipse(new Vector2(62, 82), 9, 6), Shapes.Ellipse(new Vector2(62, 93), 8, 6));
        c.Fill(lips, Palette.Rgb(0xd8283c));
        Blush(c);
        var heart = Suits.Shape(Suit.Hearts, new Vector2(96, 88), 24);
        // The grown white copy has to go down first; the red heart then leaves a 2 pixel border
        // showing.
        c.Fill(heart.Dilate(2), Color.White);
        c.Fill(heart, Palette.Rgb(0xf0283c));
    }

    private static void Money(Canvas c)
    {
        foreach (var x in new[] { 44f, 84f })
            ArtKit.Lettering(c, Fonts.Bold, "$", new Vector2(x, 52), 34, Paint.Vertical(36, 68, Palette.Rgb(0x6fe38a), Palette.Rgb(0x168a3a)), Palette.Rgb(0x0c4a1e), 2);
        OpenGrin(c, 72, 28);
    }

    private static Texture ThumbsUp()
    {
        var c = new Canvas(S, S);
        var skin = Paint.Radial(new Vector2(60, 50), 90, Palette.Rgb(0xffe070), Palette.Rgb(0xf0a400));
        var outline = Palette.Rgb(0xb87a00);
        var thumb = new PathBuilder().MoveTo(44, 58).LineTo(56, 22).QuadTo(60, 10, 70, 14).QuadTo(78, 20, 74, 34).LineTo(70, 52).Close().ToMask();
        var fist = Shapes.RoundedRect(new RectF(40, 50, 56, 60), 14);
        var cuff = Shapes.RoundedRect(new RectF(18, 56, 26, 58), 6);
        // The thumb's base lies inside the fist, whose top is y = 50, so the union has no seam and
        // the outline runs round both as one shape.
        var hand = Mask.Union(thumb, fist);
        // One shadow for the joined shape avoids a darker patch where separate translucent shadows
        // would overlap.
        c.Shadow(Mask.Union(hand, cuff), new Vector2(0, 3), 4, new Color(0, 0, 0, 100));
        c.Fill(hand.Dilate(2.5f), outline);
        c.Fill(hand, skin);
        // Lines at y = 65, 80 and 95 split the 60 pixel fist into four fingers of 15 pixels each.
        for (int i = 1; i < 4; i++)
            c.DrawLine(new Vector2(78, 50 + i * 15), new Vector2(95, 50 + i * 15), 3, outline);
        c.Fill(cuff, Paint.Vertical(56, 114, Palette.Rgb(0x4a8af0), Palette.Rgb(0x1f4fb0)));
        c.Fill(Shapes.Rect(new RectF(18, 60, 26, 4)).Intersect(cuff), new Color(255, 255, 255, 120));
        return c.Finish();
    }
}
