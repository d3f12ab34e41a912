using System.Numerics;
using Engine.Graphics;
using Engine.Graphics.Raster;
using Engine.Rendering;

namespace Tonk.Client.Art;

/// <summary>Finishing touches the pictures share: soft shadows, gloss, outlined lettering.</summary>
internal static class ArtKit
{
    /// <summary>Fills a shape with a drop shadow under it.</summary>
    public static void WithShadow(Canvas c, Mask shape, Paint paint, float blur = 4, float dy = 3, byte shadowAlpha = 110)
    {
        c.Shadow(shape, new Vector2(0, dy), blur, new Color(0, 0, 0, shadowAlpha));
        c.Fill(shape, paint);
    }

    /// <summary>A white sheen over the upper part of a shape.</summary>
    public static void Gloss(Canvas c, Mask shape, RectF bounds, float strength = 0.35f, float portion = 0.5f)
    {
        var sheen = Shapes.Rect(new RectF(bounds.X, bounds.Y, bounds.W, bounds.H * portion)).Intersect(shape);
        c.Fill(sheen, Paint.Vertical(bounds.Y, bounds.Y + bounds.H * portion, new Color(255, 255, 255, (byte)(255 * strength)), new Color(255, 255, 255, 0)));
    }

    /// <summary>Bold lettering centred on a point, with an outline and a soft shadow so it reads on any colour.</summary>
    public static void Lettering(Canvas c, Font font, string text, Vector2 centre, int size, Paint fill, Color outline, float outlineWidth, float maxWidth = float.MaxValue)
    {
        var face = maxWidth < float.MaxValue ? Canvas.FitFace(font, text, maxWidth, size) : font.AtSize(size);
        var mask = Canvas.TextMask(face, text, centre, HAlign.Center, VAlign.Middle);
        var rim = outlineWidth > 0 ? mask.Dilate(outlineWidth) : mask;
        c.Shadow(rim, new Vector2(0, Math.Max(2, outlineWidth)), outlineWidth + 2, new Color(0, 0, 0, 120));
        if (outlineWidth > 0) c.Fill(rim, outline);
        c.Fill(mask, fill);
    }

    /// <summary>A paint whose gradient runs down a rectangle from a lighter to a darker form of one colour.</summary>
    public static Paint Shaded(Color colour, RectF r, float light = 0.25f, float dark = 0.2f) =>
        Paint.Vertical(r.Y, r.Bottom, Palette.Lighter(colour, light), Palette.Darker(colour, dark));

}
