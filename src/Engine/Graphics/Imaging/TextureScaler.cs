namespace Engine.Graphics.Imaging;

/// <summary>Resizes textures on the CPU.</summary>
public static class TextureScaler
{
    /// <summary>
    /// Returns a new texture of the given size whose pixel (x, y) is the bilinear sample of the
    /// source at (x / width, y / height), texel centres at half-pixel positions and edges clamped.
    /// Colour is blended premultiplied so transparent neighbours do not darken edges.
    /// </summary>
    public static Texture ScaleBilinear(Texture source, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "target size must be positive");
        var src = source.Pixels;
        int sw = source.Width, sh = source.Height;
        var dst = new byte[width * height * 4];
        float fx = (float)sw / width, fy = (float)sh / height;

        // Horizontal taps depend only on the column, so work them out once.
        var x0s = new int[width];
        var x1s = new int[width];
        var wxs = new float[width];
        for (int x = 0; x < width; x++)
        {
            float sx = Math.Clamp(x * fx - 0.5f, 0, sw - 1);
            int x0 = (int)sx;
            x0s[x] = x0;
            x1s[x] = Math.Min(x0 + 1, sw - 1);
            wxs[x] = sx - x0;
        }

        for (int y = 0; y < height; y++)
        {
            float sy = Math.Clamp(y * fy - 0.5f, 0, sh - 1);
            int y0 = (int)sy, y1 = Math.Min(y0 + 1, sh - 1);
            float wy = sy - y0;
            int row0 = y0 * sw * 4, row1 = y1 * sw * 4;
            int o = y * width * 4;
            for (int x = 0; x < width; x++, o += 4)
            {
                float wx = wxs[x];
                int a = row0 + x0s[x] * 4, b = row0 + x1s[x] * 4, c = row1 + x0s[x] * 4, d = row1 + x1s[x] * 4;
                float wa = (1 - wx) * (1 - wy), wb = wx * (1 - wy), wc = (1 - wx) * wy, wd = wx * wy;
                float aa = src[a + 3] * wa, ab = src[b + 3] * wb, ac = src[c + 3] * wc, ad = src[d + 3] * wd;
                float alpha = aa + ab + ac + ad;
                if (alpha <= 0.0001f)
                {
                    // Fully clear: keep the plain colour average so later tinting stays sensible.
                    for (int k = 0; k < 3; k++)
                        dst[o + k] = ToByte(src[a + k] * wa + src[b + k] * wb + src[c + k] * wc + src[d + k] * wd);
                    dst[o + 3] = 0;
                    continue;
                }
                for (int k = 0; k < 3; k++)
                    dst[o + k] = ToByte((src[a + k] * aa + src[b + k] * ab + src[c + k] * ac + src[d + k] * ad) / alpha);
                dst[o + 3] = ToByte(alpha);
            }
        }
        return new Texture(width, height, dst, source.Name);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v + 0.5f), 0, 255);
}
