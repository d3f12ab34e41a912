namespace Engine.Graphics.Raster;

/// <summary>
/// A coverage buffer (0 = outside, 1 = inside) placed at a pixel position. Shapes are turned into
/// masks first and painted in one go, so overlapping parts of one shape never blend twice.
/// </summary>
public sealed class Mask
{
    public int X { get; private set; }
    public int Y { get; private set; }
    public int Width { get; }
    public int Height { get; }
    public float[] Data { get; }

    public Mask(int x, int y, int width, int height)
    {
        X = x;
        Y = y;
        Width = Math.Max(0, width);
        Height = Math.Max(0, height);
        Data = new float[Width * Height];
    }

    public static Mask Empty => new(0, 0, 0, 0);
    public bool IsEmpty => Width == 0 || Height == 0;

    /// <summary>Coverage at canvas pixel (x, y); 0 outside the mask.</summary>
    public float this[int x, int y]
    {
        get
        {
            x -= X; y -= Y;
            return (uint)x < (uint)Width && (uint)y < (uint)Height ? Data[y * Width + x] : 0f;
        }
    }

    /// <summary>Moves the mask by whole pixels (no resampling).</summary>
    public Mask Offset(int dx, int dy)
    {
        X += dx;
        Y += dy;
        return this;
    }

    public Mask Clone()
    {
        var m = new Mask(X, Y, Width, Height);
        Data.AsSpan().CopyTo(m.Data);
        return m;
    }

    /// <summary>Scales every coverage value (for a fainter shape).</summary>
    public Mask Multiply(float factor)
    {
        for (int i = 0; i < Data.Length; i++) Data[i] = Math.Clamp(Data[i] * factor, 0f, 1f);
        return this;
    }

    /// <summary>The smallest rectangle (canvas pixels) holding coverage above the threshold, or null if none.</summary>
    public (int X, int Y, int W, int H)? InkBounds(float threshold = 0.02f)
    {
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (int y = 0; y < Height; y++)
        {
            int row = y * Width;
            for (int x = 0; x < Width; x++)
            {
                if (Data[row + x] <= threshold) continue;
                if (x < minX) minX = x;
                if (x > maxX) maxX = x;
                if (y < minY) minY = y;
                maxY = y;
            }
        }
        return maxX < 0 ? null : (X + minX, Y + minY, maxX - minX + 1, maxY - minY + 1);
    }

    /// <summary>Union: the larger coverage of the two at every pixel.</summary>
    public static Mask Union(Mask a, Mask b)
    {
        if (a.IsEmpty) return b.Clone();
        if (b.IsEmpty) return a.Clone();
        int x0 = Math.Min(a.X, b.X), y0 = Math.Min(a.Y, b.Y);
        int x1 = Math.Max(a.X + a.Width, b.X + b.Width), y1 = Math.Max(a.Y + a.Height, b.Y + b.Height);
        var m = new Mask(x0, y0, x1 - x0, y1 - y0);
        m.MaxWith(a);
        m.MaxWith(b);
        return m;
    }

    public static Mask Union(params Mask[] masks)
    {
        var result = Empty;
        foreach (var m in masks) result = Union(result, m);
        return result;
    }

    /// <summary>Keeps coverage only where the other mask also covers (multiplied).</summary>
    public Mask Intersect(Mask other)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                Data[y * Width + x] *= other[X + x, Y + y];
        return this;
    }

    /// <summary>Removes the other mask's coverage from this one.</summary>
    public Mask Subtract(Mask other)
    {
        int ox0 = Math.Max(X, other.X), oy0 = Math.Max(Y, other.Y);
        int ox1 = Math.Min(X + Width, other.X + other.Width), oy1 = Math.Min(Y + Height, other.Y + other.Height);
        for (int y = oy0; y < oy1; y++)
            for (int x = ox0; x < ox1; x++)
            {
                int i = (y - Y) * Width + (x - X);
                Data[i] *= 1f - other.Data[(y - other.Y) * other.Width + (x - other.X)];
            }
        return this;
    }

    private void MaxWith(Mask src)
    {
        for (int y = 0; y < src.Height; y++)
        {
            int dstRow = (src.Y + y - Y) * Width + (src.X - X);
            int srcRow = y * src.Width;
            for (int x = 0; x < src.Width; x++)
            {
                float v = src.Data[srcRow + x];
                if (v > Data[dstRow + x]) Data[dstRow + x] = v;
            }
        }
    }

    /// <summary>A copy grown by <paramref name="margin"/> pixels on every side (room for blur or dilation).</summary>
    public Mask Pad(int margin)
    {
        var m = new Mask(X - margin, Y - margin, Width + margin * 2, Height + margin * 2);
        m.MaxWith(this);
        return m;
    }

    /// <summary>Soft blur (three box passes, close to a Gaussian of the given radius); grows the mask to fit.</summary>
    public Mask Blur(float radius)
    {
        int r = (int)MathF.Ceiling(radius);
        if (r <= 0 || IsEmpty) return Clone();
        var m = Pad(r * 2);
        // Three box passes of this half-width give a standard deviation close to radius / 2.
        int box = Math.Max(1, (int)MathF.Round(radius / 2f));
        bool wide = (long)m.Width * m.Height >= Canvas.ParallelThreshold;
        int longest = Math.Max(m.Width, m.Height);
        for (int pass = 0; pass < 3; pass++)
        {
            Lines(m.Height, y => (y * m.Width, 1, m.Width));
            Lines(m.Width, x => (x, m.Width, m.Height));
        }
        return m;

        // Each row (or column) is independent, so large masks blur on several cores.
        void Lines(int count, Func<int, (int Start, int Stride, int Length)> line)
        {
            if (!wide)
            {
                var tmp = new float[longest];
                for (int i = 0; i < count; i++) { var (s0, st, n) = line(i); BoxLine(m.Data, s0, st, n, box, tmp); }
                return;
            }
            Parallel.For(0, count, () => new float[longest], (i, _, tmp) => { var (s0, st, n) = line(i); BoxLine(m.Data, s0, st, n, box, tmp); return tmp; }, _ => { });
        }
    }

    private static void BoxLine(float[] data, int start, int stride, int count, int r, float[] tmp)
    {
        float inv = 1f / (r * 2 + 1);
        float sum = 0;
        for (int i = -r; i <= r; i++) sum += Get(i);
        for (int i = 0; i < count; i++)
        {
            tmp[i] = sum * inv;
            sum += Get(i + r + 1) - Get(i - r);
        }
        for (int i = 0; i < count; i++) data[start + i * stride] = tmp[i];

        float Get(int i) => (uint)i < (uint)count ? data[start + i * stride] : 0f;
    }

    /// <summary>Grows the covered area by a round brush of the given radius (for outlines); grows the mask to fit.</summary>
    public Mask Dilate(float radius)
    {
        int r = (int)MathF.Ceiling(radius);
        if (r <= 0 || IsEmpty) return Clone();
        var src = Pad(r + 1);
        var dst = new Mask(src.X, src.Y, src.Width, src.Height);
        // Brush offsets with a soft rim, so the grown edge stays anti-aliased.
        var taps = new List<(int dx, int dy, float w)>();
        for (int dy = -r; dy <= r; dy++)
            for (int dx = -r; dx <= r; dx++)
            {
                float w = Math.Clamp(radius + 0.5f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                if (w > 0) taps.Add((dx, dy, w));
            }
        int W = src.Width, H = src.Height;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                float v = src.Data[y * W + x];
                if (v <= 0) continue;
                foreach (var (dx, dy, w) in taps)
                {
                    int tx = x + dx, ty = y + dy;
                    if ((uint)tx >= (uint)W || (uint)ty >= (uint)H) continue;
                    float c = v * w;
                    int i = ty * W + tx;
                    if (c > dst.Data[i]) dst.Data[i] = c;
                }
            }
        return dst;
    }
}
