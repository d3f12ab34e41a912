using System.Numerics;
using Engine.Rendering;
using EngineColor = Engine.Graphics.Color;
using EngineTexture = Engine.Graphics.Texture;

namespace Engine.Raylib;

/// <summary>
/// The CPU side of <see cref="Backdrop"/>: which quads may be copied instead of drawn, and the pixels of the copy,
/// made to match what the GPU would have drawn for the quad.
/// </summary>
internal static class BackdropPicture
{
    /// <summary>True when the corners are the window's own, in drawing order: not shifted, turned or mirrored.</summary>
    public static bool CoversWindow(Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, int width, int height) =>
        Near(topLeft, Vector2.Zero) && Near(topRight, new Vector2(width, 0)) &&
        Near(bottomRight, new Vector2(width, height)) && Near(bottomLeft, new Vector2(0, height));

    private static bool Near(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) < 0.01f && MathF.Abs(a.Y - b.Y) < 0.01f;

    /// <summary>A source rectangle of whole texels inside the texture.</summary>
    public static bool IsWholePixels(RectF s, EngineTexture t) =>
        s.W >= 1 && s.H >= 1 && s.X >= 0 && s.Y >= 0 && s.Right <= t.Width && s.Bottom <= t.Height &&
        s.X == MathF.Floor(s.X) && s.Y == MathF.Floor(s.Y) && s.W == MathF.Floor(s.W) && s.H == MathF.Floor(s.H);

    /// <summary>Every texel of the source rectangle fully opaque.</summary>
    public static bool IsOpaque(EngineTexture texture, RectF source)
    {
        var pixels = texture.Pixels;
        for (int y = (int)source.Y; y < (int)source.Bottom; y++)
        {
            int row = y * texture.Width * 4;
            for (int x = (int)source.X; x < (int)source.Right; x++)
                if (pixels[row + x * 4 + 3] != 255) return false;
        }
        return true;
    }

    /// <summary>
    /// The source rectangle at the window's size with the tint applied, RGBA rows bottom to top as the GPU holds
    /// them. A stretched source is sampled bilinearly at each pixel's centre, as the GPU samples a stretched quad.
    /// </summary>
    public static byte[] Build(EngineTexture texture, RectF source, EngineColor tint, int width, int height)
    {
        var picture = Crop(texture, source);
        var src = picture.Width == width && picture.Height == height ? picture.Pixels : Resample(picture, width, height);
        var rows = new byte[src.Length];
        int stride = width * 4;
        for (int y = 0; y < height; y++)
        {
            int from = y * stride, to = (height - 1 - y) * stride;
            for (int i = 0; i < stride; i += 4)
            {
                // The shader's texel × tint, rounded to nearest as it is written to the frame.
                rows[to + i] = (byte)((src[from + i] * tint.R * 2 + 255) / 510);
                rows[to + i + 1] = (byte)((src[from + i + 1] * tint.G * 2 + 255) / 510);
                rows[to + i + 2] = (byte)((src[from + i + 2] * tint.B * 2 + 255) / 510);
                rows[to + i + 3] = 255;
            }
        }
        return rows;
    }

    private static EngineTexture Crop(EngineTexture texture, RectF source)
    {
        int x0 = (int)source.X, y0 = (int)source.Y, w = (int)source.W, h = (int)source.H;
        if (x0 == 0 && y0 == 0 && w == texture.Width && h == texture.Height) return texture;
        var pixels = new byte[w * h * 4];
        for (int y = 0; y < h; y++) Array.Copy(texture.Pixels, ((y0 + y) * texture.Width + x0) * 4, pixels, y * w * 4, w * 4);
        return new EngineTexture(w, h, pixels, texture.Name);
    }

    // The picture is opaque, so colour needs no weighting by alpha.
    private static byte[] Resample(EngineTexture picture, int width, int height)
    {
        var src = picture.Pixels;
        int sw = picture.Width, sh = picture.Height;
        var dst = new byte[width * height * 4];
        float fx = (float)sw / width, fy = (float)sh / height;
        var x0s = new int[width];
        var x1s = new int[width];
        var wxs = new float[width];
        for (int x = 0; x < width; x++)
        {
            float sx = Math.Clamp((x + 0.5f) * fx - 0.5f, 0, sw - 1);
            x0s[x] = (int)sx;
            x1s[x] = Math.Min(x0s[x] + 1, sw - 1);
            wxs[x] = sx - x0s[x];
        }
        for (int y = 0; y < height; y++)
        {
            float sy = Math.Clamp((y + 0.5f) * fy - 0.5f, 0, sh - 1);
            int y0 = (int)sy, y1 = Math.Min(y0 + 1, sh - 1);
            float wy = sy - y0;
            int row0 = y0 * sw * 4, row1 = y1 * sw * 4, o = y * width * 4;
            for (int x = 0; x < width; x++, o += 4)
            {
                float wx = wxs[x];
                int a = row0 + x0s[x] * 4, b = row0 + x1s[x] * 4, c = row1 + x0s[x] * 4, d = row1 + x1s[x] * 4;
                for (int k = 0; k < 4; k++)
                {
                    float top = src[a + k] + (src[b + k] - src[a + k]) * wx;
                    float bottom = src[c + k] + (src[d + k] - src[c + k]) * wx;
                    dst[o + k] = (byte)Math.Clamp((int)(top + (bottom - top) * wy + 0.5f), 0, 255);
                }
            }
        }
        return dst;
    }
}
