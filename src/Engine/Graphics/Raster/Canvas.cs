using System.Numerics;
using Engine.Rendering;

namespace Engine.Graphics.Raster;

/// <summary>
/// Draws onto a texture on the CPU: every shape becomes a coverage mask, then a paint is blended
/// through it. Colours are straight alpha, as the texture stores them. Drawing outside the
/// texture is clipped. Call <see cref="Texture.MarkDirty"/> (or <see cref="Finish"/>) when done.
/// </summary>
public sealed partial class Canvas
{
    public Texture Target { get; }
    public int Width => Target.Width;
    public int Height => Target.Height;

    public Canvas(Texture target) => Target = target;
    public Canvas(int width, int height, string name = "") : this(new Texture(width, height, null, name)) { }

    /// <summary>Marks the texture changed and returns it.</summary>
    public Texture Finish()
    {
        Target.MarkDirty();
        return Target;
    }

    public void Clear(Color c)
    {
        var px = Target.Pixels;
        for (int i = 0; i < px.Length; i += 4) { px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; px[i + 3] = c.A; }
    }

    /// <summary>Paints over the whole texture (backgrounds), without building a mask.</summary>
    public void FillAll(Paint paint)
    {
        var px = Target.Pixels;
        int w = Width;
        void DrawRow(int y)
        {
            for (int x = 0; x < w; x++) Blend(px, (y * w + x) * 4, paint.At(x, y), 1f, BlendMode.Normal);
        }
        if ((long)w * Height >= ParallelThreshold) Parallel.For(0, Height, DrawRow);
        else for (int y = 0; y < Height; y++) DrawRow(y);
    }

    /// <summary>Blends a paint through a mask; <paramref name="opacity"/> scales the whole layer.</summary>
    public void Fill(Mask mask, Paint paint, BlendMode mode = BlendMode.Normal, float opacity = 1f)
    {
        if (mask.IsEmpty || opacity <= 0) return;
        int x0 = Math.Max(0, mask.X), y0 = Math.Max(0, mask.Y);
        int x1 = Math.Min(Width, mask.X + mask.Width), y1 = Math.Min(Height, mask.Y + mask.Height);
        var px = Target.Pixels;
        var solid = paint as SolidPaint;
        // Linear gradients step cheaply along a row; other paints are asked only where the mask covers.
        var linear = paint as LinearGradient;
        int rowLength = x1 - x0;
        void DrawRow(int y, Color[]? row)
        {
            int mrow = (y - mask.Y) * mask.Width - mask.X;
            int prow = y * Width * 4;
            if (row != null) linear!.Row(y, x0, row);
            for (int x = x0; x < x1; x++)
            {
                float cov = mask.Data[mrow + x] * opacity;
                if (cov <= 0.0005f) continue;
                var c = solid != null ? solid.Color : row != null ? row[x - x0] : paint.At(x, y);
                Blend(px, prow + x * 4, c, cov, mode);
            }
        }
        if ((long)rowLength * (y1 - y0) >= ParallelThreshold)
            Parallel.For(y0, y1, () => linear != null ? new Color[rowLength] : null, (y, _, row) => { DrawRow(y, row); return row; }, _ => { });
        else
        {
            var row = linear != null ? new Color[Math.Max(0, rowLength)] : null;
            for (int y = y0; y < y1; y++) DrawRow(y, row);
        }
    }

    /// <summary>Areas at least this many pixels are painted on several cores (backgrounds); small shapes stay on one.</summary>
    internal const int ParallelThreshold = 160_000;

    /// <summary>Blends one colour into a pixel with the given coverage.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static void Blend(byte[] px, int i, Color c, float coverage, BlendMode mode)
    {
        float sa = c.A * (1f / 255f) * coverage;
        if (sa <= 0) return;
        if (mode == BlendMode.Normal)
        {
            int da = px[i + 3];
            if (sa >= 0.998f)
            {
                px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; px[i + 3] = 255;
            }
            else if (da == 255)
            {
                // Opaque underneath, the usual case: a plain mix, alpha stays full.
                px[i] = (byte)(px[i] + (c.R - px[i]) * sa + 0.5f);
                px[i + 1] = (byte)(px[i + 1] + (c.G - px[i + 1]) * sa + 0.5f);
                px[i + 2] = (byte)(px[i + 2] + (c.B - px[i + 2]) * sa + 0.5f);
            }
            else if (da == 0)
            {
                px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; px[i + 3] = (byte)(sa * 255f + 0.5f);
            }
            else
            {
                float dA = da * (1f / 255f);
                float oa = sa + dA * (1 - sa);
                float ks = sa / oa, kd = 1 - ks;
                px[i] = (byte)(c.R * ks + px[i] * kd + 0.5f);
                px[i + 1] = (byte)(c.G * ks + px[i + 1] * kd + 0.5f);
                px[i + 2] = (byte)(c.B * ks + px[i + 2] * kd + 0.5f);
                px[i + 3] = (byte)(oa * 255f + 0.5f);
            }
            return;
        }
        BlendSlow(px, i, c, sa, mode);
    }

    private static void BlendSlow(byte[] px, int i, Color c, float sa, BlendMode mode)
    {
        float da = px[i + 3] * (1f / 255f);
        switch (mode)
        {
            case BlendMode.Erase:
                px[i + 3] = ToByte(px[i + 3] * (1 - sa));
                break;
            case BlendMode.Atop:
                if (da <= 0) return;
                px[i] = ToByte(px[i] + (c.R - px[i]) * sa);
                px[i + 1] = ToByte(px[i + 1] + (c.G - px[i + 1]) * sa);
                px[i + 2] = ToByte(px[i + 2] + (c.B - px[i + 2]) * sa);
                break;
            case BlendMode.Multiply:
                px[i] = ToByte(px[i] * (1 - sa + sa * c.R / 255f));
                px[i + 1] = ToByte(px[i + 1] * (1 - sa + sa * c.G / 255f));
                px[i + 2] = ToByte(px[i + 2] * (1 - sa + sa * c.B / 255f));
                break;
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v + 0.5f), 0, 255);

    // Convenience forms of the common shapes.

    public void FillRect(RectF r, Paint paint) => Fill(Shapes.Rect(r), paint);
    public void FillRoundedRect(RectF r, float radius, Paint paint) => Fill(Shapes.RoundedRect(r, radius), paint);
    public void StrokeRoundedRect(RectF r, float radius, float width, Paint paint) => Fill(Shapes.RoundedRectOutline(r, radius, width), paint);
    public void FillCircle(Vector2 centre, float radius, Paint paint) => Fill(Shapes.Circle(centre, radius), paint);
    public void FillEllipse(Vector2 centre, float rx, float ry, Paint paint, float rotation = 0) => Fill(Shapes.Ellipse(centre, rx, ry, rotation), paint);
    public void Ring(Vector2 centre, float outerRadius, float thickness, Paint paint) => Fill(Shapes.Ring(centre, outerRadius, thickness), paint);
    public void FillPolygon(IReadOnlyList<Vector2> points, Paint paint, FillRule rule = FillRule.NonZero) => Fill(Shapes.Polygon(points, rule), paint);
    public void DrawLine(Vector2 a, Vector2 b, float width, Paint paint) => Fill(Shapes.Line(a, b, width), paint);
    public void DrawPolyline(IReadOnlyList<Vector2> points, float width, Paint paint, bool closed = false) => Fill(Shapes.Polyline(points, width, closed), paint);

    /// <summary>A soft shadow of a shape: blurred, offset and faded; draw it before the shape itself.</summary>
    public void Shadow(Mask shape, Vector2 offset, float blur, Color colour)
    {
        var soft = shape.Blur(blur).Offset((int)MathF.Round(offset.X), (int)MathF.Round(offset.Y));
        Fill(soft, colour);
    }

    /// <summary>A glow round a shape: grown by <paramref name="spread"/>, then blurred.</summary>
    public void Glow(Mask shape, float spread, float blur, Color colour)
    {
        var grown = spread > 0 ? shape.Dilate(spread) : shape;
        Fill(grown.Blur(blur), colour);
    }
}
