/*
 * Paints wide pill-shaped badges as textures, sized to the words they carry. The table pairs a key
 * suffix with wording and colour, and Badge turns one wording and colour into a picture by
 * layering shadow, dark rim, shaded face, gloss, sparkles and lettering. Nothing is cached here,
 * so a call paints a new texture.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Graphics.Raster;
using Engine.Rendering;

namespace Tonk.Client.Art;

/// <summary>The table's event labels: bold lettering on a coloured badge.</summary>
internal static class LabelArt
{
    /// <summary>Key suffix, words shown, badge colour, in the order the table indexes them.</summary>
    public static readonly (string Key, string Text, Color Colour)[] All =
    [
        ("autowin", "AUTO WIN", Palette.Rgb(0xe8a010)),
        ("spread", "SPREAD", Palette.Rgb(0x2f7ae0)),
        ("hit", "HIT", Palette.Rgb(0x27a845)),
        ("knock", "KNOCK", Palette.Rgb(0xe86a1a)),
        ("tonk", "TONK!", Palette.Rgb(0xd8232f)),
        ("tonkout", "TONK OUT!", Palette.Rgb(0x8e2ad0)),
        ("timeout", "TIME OUT", Palette.Rgb(0x6b7380)),
    ];

    public static Texture Badge(string text, Color colour)
    {
        const int h = 110, pad = 44, textSize = 56;
        var face = Fonts.Bold.AtSize(textSize);
        // Width follows the measured text, rounded up so the last glyph isn't cut: text 300 pixels
        // wide gives w = 388 and a canvas of 404 by 126. The pill ends 16 pixels above the canvas
        // bottom, which leaves room for the shadow pushed down by 5.
        int w = (int)MathF.Ceiling(face.Measure(text)) + pad * 2;
        var c = new Canvas(w + 16, h + 16);
        var pill = new RectF(8, 8, w, h - 8);
        var pillMask = Shapes.RoundedRect(pill, pill.H / 2);
        c.Shadow(pillMask, new Vector2(0, 5), 6, new Color(0, 0, 0, 130));
        c.Fill(pillMask, Palette.Darker(colour, 0.5f));
        var inner = new RectF(pill.X + 4, pill.Y + 4, pill.W - 8, pill.H - 8);
        var innerMask = Shapes.RoundedRect(inner, inner.H / 2);
        c.Fill(innerMask, ArtKit.Shaded(colour, inner, 0.35f, 0.2f));
        ArtKit.Gloss(c, innerMask, new RectF(inner.X + 10, inner.Y + 2, inner.W - 20, inner.H), 0.4f, 0.45f);
        c.Fill(Shapes.RoundedRectOutline(inner, inner.H / 2, 2.5f), new Color(255, 255, 255, 200));
        // Sparkles on the celebratory labels.
        if (text.EndsWith('!') || text == "AUTO WIN")
        {
            // Drawn before the lettering so that long words cover the stars, not the reverse.
            c.Fill(Shapes.Polygon(Geometry.Star(new Vector2(pill.X + 24, pill.Y + 18), 10, 3, 4)), Color.White);
            c.Fill(Shapes.Polygon(Geometry.Star(new Vector2(pill.Right - 26, pill.Bottom - 18), 8, 2.5f, 4)), Color.White);
        }
        ArtKit.Lettering(c, Fonts.Bold, text, new Vector2(pill.X + pill.W / 2, pill.Y + pill.H / 2), textSize,
            Paint.Vertical(pill.Y + 20, pill.Bottom - 20, Color.White, Palette.Rgb(0xfff0c0)), Palette.Darker(colour, 0.6f), 3.5f);
        return c.Finish();
    }
}
