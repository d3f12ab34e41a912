/*
 * Draws textures onto the canvas by working backwards from the destination. The rectangle
 * overloads build a source-to-canvas matrix and pass it on; the matrix overload inverts it, visits
 * the canvas pixels in the transformed bounds, samples the source at each and blends the result
 * into the target. Nothing here marks the target dirty, so that is left until drawing ends.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Graphics.Raster;

public sealed partial class Canvas
{
    /// <summary>Draws a whole texture stretched into a rectangle, sampled bilinearly.</summary>
    public void DrawImage(Texture source, RectF dest, float opacity = 1f, Color? tint = null) =>
        DrawImage(source, new RectF(0, 0, source.Width, source.Height), dest, opacity, tint);

    public void DrawImage(Texture source, RectF sourceRect, RectF dest, float opacity = 1f, Color? tint = null)
    {
        // Empty or negative sizes draw nothing, which also keeps the divisions below from meeting
        // zero; mirroring goes through the matrix overload.
        if (dest.W <= 0 || dest.H <= 0 || sourceRect.W <= 0 || sourceRect.H <= 0) return;
        // Factors apply left to right: with source X 10, width 20 and destination X 100, width 40,
        // x = 15 becomes 5, then 10, then 110.
        var m = Matrix3x2.CreateTranslation(-sourceRect.X, -sourceRect.Y)
              * Matrix3x2.CreateScale(dest.W / sourceRect.W, dest.H / sourceRect.H)
              * Matrix3x2.CreateTranslation(dest.X, dest.Y);
        DrawImage(source, sourceRect, m, opacity, tint);
    }

    /// <summary>
    /// Draws a texture through a transform from source pixels to canvas pixels (rotation, mirroring,
    /// scaling). Only the source rectangle is read; outside it counts as clear.
    /// </summary>
    public void DrawImage(Texture source, RectF sourceRect, Matrix3x2 sourceToCanvas, float opacity = 1f, Color? tint = null)
    {
        // A matrix that flattens the image, such as a zero scale, has no inverse and draws
        // nothing.
        if (!Matrix3x2.Invert(sourceToCanvas, out var inverse)) return;
        Span<Vector2> corners =
        [
            Vector2.Transform(new Vector2(sourceRect.X, sourceRect.Y), sourceToCanvas),
            Vector2.Transform(new Vector2(sourceRect.Right, sourceRect.Y), sourceToCanvas),
            Vector2.Transform(new Vector2(sourceRect.Right, sourceRect.Bottom), sourceToCanvas),
            Vector2.Transform(new Vector2(sourceRect.X, sourceRect.Bottom), sourceToCanvas),
        ];
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var c in corners) { minX = MathF.Min(minX, c.X); minY = MathF.Min(minY, c.Y); maxX = MathF.Max(maxX, c.X); maxY = MathF.Max(maxY, c.Y); }
        int x0 = Math.Max(0, (int)MathF.Floor(minX)), y0 = Math.Max(0, (int)MathF.Floor(minY));
        int x1 = Math.Min(Width, (int)MathF.Ceiling(maxX)), y1 = Math.Min(Height, (int)MathF.Ceiling(maxY));
        var t = tint ?? Color.White;
        var px = Target.Pixels;
        // Inclusive texel limits: X 0 and Right 16 allow 0 to 15. Sampling checks only these, so
        // the rectangle must lie inside the texture.
        int sx0 = (int)MathF.Round(sourceRect.X), sy0 = (int)MathF.Round(sourceRect.Y);
        int sx1 = (int)MathF.Round(sourceRect.Right) - 1, sy1 = (int)MathF.Round(sourceRect.Bottom) - 1;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                // Sampling happens at pixel centres, and the later -0.5 turns the position into a
                // texel index. At double size, pixel 0 maps to 0.25, then -0.25, so a quarter of
                // its weight falls outside and the edge softens.
                var s = Vector2.Transform(new Vector2(x + 0.5f, y + 0.5f), inverse);
                if (!SampleBilinear(source, s.X - 0.5f, s.Y - 0.5f, sx0, sy0, sx1, sy1, out var c)) continue;
                if (t != Color.White) c *= t;
                Blend(px, (y * Width + x) * 4, c, opacity, BlendMode.Normal);
            }
    }

    /// <summary>Premultiplied bilinear sample where texels outside the allowed rectangle are clear.</summary>
    private static bool SampleBilinear(Texture tex, float fx, float fy, int minX, int minY, int maxX, int maxY, out Color colour)
    {
        colour = default;
        int ix = (int)MathF.Floor(fx), iy = (int)MathF.Floor(fy);
        if (ix + 1 < minX || iy + 1 < minY || ix > maxX || iy > maxY) return false;
        float wx = fx - ix, wy = fy - iy;
        var p = tex.Pixels;
        if (wx < 1e-3f && wy < 1e-3f)
        {
            // Pixel-aligned blits (copies, mirrors, half turns) read one texel.
            if (ix < minX || iy < minY) return false;
            int j = (iy * tex.Width + ix) * 4;
            if (p[j + 3] == 0) return false;
            colour = new Color(p[j], p[j + 1], p[j + 2], p[j + 3]);
            return true;
        }
        float r = 0, g = 0, b = 0, a = 0;
        for (int k = 0; k < 4; k++)
        {
            // Bit 0 of k picks the right column and bit 1 the lower row.
            int tx = ix + (k & 1), ty = iy + (k >> 1);
            if (tx < minX || ty < minY || tx > maxX || ty > maxY) continue;
            float w = ((k & 1) == 1 ? wx : 1 - wx) * ((k >> 1) == 1 ? wy : 1 - wy);
            int i = (ty * tex.Width + tx) * 4;
            // Weighting colour by alpha keeps clear texels from tinting the mix: half opaque red,
            // half clear gives full red at alpha 128.
            float wa = w * p[i + 3];
            r += p[i] * wa; g += p[i + 1] * wa; b += p[i + 2] * wa; a += wa;
        }
        if (a <= 0.01f) return false;
        colour = new Color(ToByte(r / a), ToByte(g / a), ToByte(b / a), ToByte(a));
        return true;
    }
}
