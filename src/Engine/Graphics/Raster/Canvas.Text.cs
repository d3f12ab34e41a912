using System.Numerics;
using Engine.Rendering;

namespace Engine.Graphics.Raster;

public sealed partial class Canvas
{
    /// <summary>
    /// Lays out one line of text as a mask. Horizontal alignment uses the pen advance; vertical
    /// alignment uses the font's line box (Top, Bottom) or the ink actually drawn (Middle), which
    /// centres capitals and symbols visually.
    /// </summary>
    public static Mask TextMask(FontFace face, string text, Vector2 anchor, HAlign h = HAlign.Left, VAlign v = VAlign.Baseline)
    {
        float width = face.Measure(text);
        float x = h switch { HAlign.Center => anchor.X - width / 2, HAlign.Right => anchor.X - width, _ => anchor.X };
        float baseline = v switch
        {
            VAlign.Top => anchor.Y + face.Ascent,
            VAlign.Bottom => anchor.Y + face.Descent,
            _ => anchor.Y,
        };
        var mask = Shapes.Text(face, text, x, baseline);
        if (v == VAlign.Middle && mask.InkBounds() is { } ink)
            mask.Offset(0, (int)MathF.Round(anchor.Y - (ink.Y + ink.H / 2f)));
        return mask;
    }

    public void DrawText(FontFace face, string text, Vector2 anchor, Paint paint, HAlign h = HAlign.Left, VAlign v = VAlign.Baseline) =>
        Fill(TextMask(face, text, anchor, h, v), paint);

    /// <summary>Centres text in a rectangle, picking the largest size up to <paramref name="maxSize"/> that fits its width.</summary>
    public void DrawTextFitted(Font font, string text, RectF box, Paint paint, int maxSize, HAlign h = HAlign.Center)
    {
        var face = FitFace(font, text, box.W, maxSize);
        float x = h switch { HAlign.Center => box.X + box.W / 2, HAlign.Right => box.Right, _ => box.X };
        DrawText(face, text, new Vector2(x, box.Y + box.H / 2), paint, h, VAlign.Middle);
    }

    /// <summary>The largest face (down to the font's minimum) whose rendering of the text is no wider than the given width.</summary>
    public static FontFace FitFace(Font font, string text, float maxWidth, int maxSize)
    {
        var face = font.AtSize(maxSize);
        float w = face.Measure(text);
        if (w <= maxWidth || w <= 0) return face;
        int size = (int)(maxSize * maxWidth / w);
        face = font.AtSize(size);
        while (face.PixelSize > Font.MinPixelSize && face.Measure(text) > maxWidth) face = font.AtSize(face.PixelSize - 1);
        return face;
    }
}
