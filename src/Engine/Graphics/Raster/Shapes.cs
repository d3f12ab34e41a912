/*
 * Turns rectangles, circles, polygons, thick paths and text into coverage values held in a new
 * Mask. Round shapes, rounded rectangles and thick lines measure the signed distance from each
 * pixel centre to the outline (negative inside) and pass it to Coverage, while ellipses and pie
 * slices become point lists for the polygon scan. Text instead copies glyph pixels that are
 * already drawn. Bounds sizes the mask for the geometric shapes before anything is written, and
 * ForRows may then fill rows in parallel, so a row callback must write only to its own row.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Graphics.Raster;

/// <summary>
/// Turns geometry into anti-aliased coverage masks. Round shapes use exact distances (a one-pixel
/// soft edge); polygons use horizontal exact coverage over several sub-scanlines per row.
/// </summary>
public static class Shapes
{
    /// <summary>Sub-scanlines per pixel row for polygons: 8 gives smooth near-horizontal edges at little cost.</summary>
    private const int SubRows = 8;

    /// <summary>
    /// Radius 0 with no softness selects the AxisCoverage branch, so fractional edges get exact
    /// area: a left edge at 2.25 gives pixel column 2 a coverage of 0.75.
    /// </summary>
    public static Mask Rect(RectF r) => RoundedRect(r, 0);

    /// <summary>
    /// A rounded rectangle. With <paramref name="softness"/> above one pixel the edge fades over that
    /// many pixels (centred on the outline): a cheap stand-in for a blurred shape, used for shadows.
    /// </summary>
    public static Mask RoundedRect(RectF r, float radius, float softness = 0)
    {
        // Math.Clamp throws when its upper limit is below its lower one, so the rectangle's width
        // and height must not be negative.
        radius = Math.Clamp(radius, 0, MathF.Min(r.W, r.H) / 2);
        float soft = MathF.Max(1, softness);
        // The fade reaches soft / 2 beyond the outline, so the margin grows with it: softness 6
        // gives 1 + 3 = 4 pixels.
        var (x0, y0, x1, y1) = Bounds(r.X, r.Y, r.Right, r.Bottom, 1 + (int)MathF.Ceiling(soft / 2));
        var m = new Mask(x0, y0, x1 - x0, y1 - y0);
        // hx and hy are the half-size of the inner box whose corners are the centres of the corner
        // arcs.
        float cx = r.X + r.W / 2, cy = r.Y + r.H / 2, hx = r.W / 2 - radius, hy = r.H / 2 - radius;
        ForRows(m, y =>
        {
            float py = MathF.Abs(y0 + y + 0.5f - cy) - hy;
            for (int x = 0; x < m.Width; x++)
            {
                float px = MathF.Abs(x0 + x + 0.5f - cx) - hx;
                float ox = MathF.Max(px, 0), oy = MathF.Max(py, 0);
                // The first term measures outside the inner box, the second inside it, and
                // subtracting the radius moves zero to the outline. For a 20 by 10 box with radius
                // 4, hx is 6 and hy is 1; a pixel centre 9 across and 4 down from the middle has
                // px = py = 3, so d = 4.24 - 4 = 0.24 and coverage is about 0.26.
                float d = MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(px, py), 0) - radius;
                // A square shape has exact coverage at straight edges: clamp each axis separately.
                m.Data[y * m.Width + x] = soft > 1 ? Coverage(d / soft)
                    : radius <= 0.001f ? AxisCoverage(x0 + x, r.X, r.Right) * AxisCoverage(y0 + y, r.Y, r.Bottom) : Coverage(d);
            }
        });
        return m;
    }

    /// <summary>
    /// Length of the overlap between the pixel's unit interval and from..to; it goes negative when
    /// they are apart, hence the clamp to 0.
    /// </summary>
    private static float AxisCoverage(int pixel, float from, float to) =>
        Math.Clamp(MathF.Min(pixel + 1, to) - MathF.Max(pixel, from), 0f, 1f);

    /// <summary>
    /// Infinite thickness puts the ring's inner edge at minus infinity, so only the outer edge ever
    /// decides the coverage.
    /// </summary>
    public static Mask Circle(Vector2 centre, float radius) => Ring(centre, radius, float.PositiveInfinity);

    /// <summary>A disc whose edge fades over <paramref name="softness"/> pixels (glows, light spots).</summary>
    public static Mask SoftCircle(Vector2 centre, float radius, float softness)
    {
        float soft = MathF.Max(1, softness);
        float reach = radius + soft / 2;
        var (x0, y0, x1, y1) = Bounds(centre.X - reach, centre.Y - reach, centre.X + reach, centre.Y + reach, 1);
        var m = new Mask(x0, y0, x1 - x0, y1 - y0);
        ForRows(m, y =>
        {
            float dy = y0 + y + 0.5f - centre.Y;
            for (int x = 0; x < m.Width; x++)
            {
                float dx = x0 + x + 0.5f - centre.X;
                // Dividing by soft stretches the one-pixel edge: radius 20 with softness 8 gives 1
                // at distance 16, 0.5 at 20 and 0 at 24.
                m.Data[y * m.Width + x] = Coverage((MathF.Sqrt(dx * dx + dy * dy) - radius) / soft);
            }
        });
        return m;
    }

    /// <summary>A ring whose outer edge is at <paramref name="outerRadius"/>, <paramref name="thickness"/> wide inwards.</summary>
    public static Mask Ring(Vector2 centre, float outerRadius, float thickness)
    {
        var (x0, y0, x1, y1) = Bounds(centre.X - outerRadius, centre.Y - outerRadius, centre.X + outerRadius, centre.Y + outerRadius, 1);
        var m = new Mask(x0, y0, x1 - x0, y1 - y0);
        float inner = outerRadius - thickness;
        ForRows(m, y =>
        {
            float dy = y0 + y + 0.5f - centre.Y;
            for (int x = 0; x < m.Width; x++)
            {
                float dx = x0 + x + 0.5f - centre.X;
                float dist = MathF.Sqrt(dx * dx + dy * dy);
                // The larger of the two distances means a pixel must be within both edges. With
                // outer radius 10 and thickness 3, distance 8.5 gives -1.5 (full) and distance 7
                // gives 0 (half).
                float d = MathF.Max(dist - outerRadius, inner - dist);
                m.Data[y * m.Width + x] = Coverage(d);
            }
        });
        return m;
    }

    public static Mask Ellipse(Vector2 centre, float rx, float ry, float rotation = 0)
    {
        // The segment count follows the larger radius: 40 gives 60 segments, each about 4 pixels
        // long on a circle.
        int segments = Math.Clamp((int)(MathF.Max(rx, ry) * 1.5f), 24, 256);
        return Polygon(Geometry.EllipsePoints(centre, rx, ry, segments, rotation));
    }

    /// <summary>A pie slice (for timer rings and fills): angles in radians, 0 pointing right, clockwise (y down).</summary>
    public static Mask Sector(Vector2 centre, float radius, float startAngle, float sweep)
    {
        // Splits the arc into pieces under about 3 pixels: radius 30 over a quarter turn is 47
        // pixels long, giving 15 + 2 = 17 pieces.
        int n = Math.Max(2, (int)(MathF.Abs(sweep) * radius / 3) + 2);
        var pts = new List<Vector2> { centre };
        for (int i = 0; i <= n; i++)
        {
            float a = startAngle + sweep * i / n;
            pts.Add(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
        }
        // The polygon closes itself, which supplies the straight side from the last arc point back
        // to the centre.
        return Polygon(pts);
    }

    /// <summary>A single closed contour.</summary>
    public static Mask Polygon(IReadOnlyList<Vector2> points, FillRule rule = FillRule.NonZero) =>
        Polygon(new[] { points }, rule);

    /// <summary>Several closed contours filled together (letters, shapes with holes).</summary>
    public static Mask Polygon(IReadOnlyList<IReadOnlyList<Vector2>> contours, FillRule rule = FillRule.NonZero)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        var edges = new List<(float X0, float Y0, float X1, float Y1, int Dir)>();
        foreach (var c in contours)
        {
            for (int i = 0; i < c.Count; i++)
            {
                var a = c[i];
                // The modulo joins the last point to the first, so callers need not repeat the
                // start point.
                var b = c[(i + 1) % c.Count];
                minX = MathF.Min(minX, a.X); maxX = MathF.Max(maxX, a.X);
                minY = MathF.Min(minY, a.Y); maxY = MathF.Max(maxY, a.Y);
                // A level edge never crosses a scanline between its ends, and keeping it would
                // divide by zero when t is computed. Its points have already counted towards the
                // bounds.
                if (a.Y == b.Y) continue;
                // Edges are stored top to bottom so the range test below works; Dir keeps the
                // original direction for the winding count.
                edges.Add(a.Y < b.Y ? (a.X, a.Y, b.X, b.Y, 1) : (b.X, b.Y, a.X, a.Y, -1));
            }
        }
        if (edges.Count == 0) return Mask.Empty;
        var (x0, y0, x1, y1) = Bounds(minX, minY, maxX, maxY, 1);
        var m = new Mask(x0, y0, x1 - x0, y1 - y0);
        var crossings = new List<(float X, int Dir)>();
        const float step = 1f / SubRows;
        for (int row = 0; row < m.Height; row++)
        {
            int rowStart = row * m.Width;
            for (int s = 0; s < SubRows; s++)
            {
                float sy = y0 + row + (s + 0.5f) * step;
                crossings.Clear();
                foreach (var e in edges)
                {
                    // The half-open range counts a vertex shared by an upper and a lower edge
                    // once. Counting it twice would upset the winding and the odd/even test for
                    // the rest of the row.
                    if (sy < e.Y0 || sy >= e.Y1) continue;
                    float t = (sy - e.Y0) / (e.Y1 - e.Y0);
                    crossings.Add((e.X0 + (e.X1 - e.X0) * t, e.Dir));
                }
                if (crossings.Count < 2) continue;
                // Spans run between neighbouring crossings, so they must be in left-to-right
                // order.
                crossings.Sort((p, q) => p.X.CompareTo(q.X));
                int winding = 0;
                for (int i = 0; i < crossings.Count - 1; i++)
                {
                    winding += crossings[i].Dir;
                    // After i + 1 crossings an odd count is inside. Two nested squares wound the
                    // same way give windings 1, 2, 1: NonZero fills all three spans, EvenOdd
                    // leaves the middle one empty.
                    bool inside = rule == FillRule.NonZero ? winding != 0 : (i + 1) % 2 == 1;
                    if (!inside) continue;
                    AddSpan(m.Data, rowStart, m.Width, crossings[i].X - x0, crossings[i + 1].X - x0, step);
                }
            }
        }
        // Spans within one sub-row do not overlap, so sums pass 1 only through float rounding,
        // which this trims.
        for (int i = 0; i < m.Data.Length; i++) if (m.Data[i] > 1f) m.Data[i] = 1f;
        return m;
    }

    /// <summary>
    /// Adds one sub-row's share to each pixel by the width covered. From 2.25 to 5.5 with amount
    /// 0.125, pixel 2 gains 0.094, pixels 3 and 4 gain 0.125 and pixel 5 gains 0.0625.
    /// </summary>
    private static void AddSpan(float[] data, int rowStart, int width, float xa, float xb, float amount)
    {
        xa = Math.Clamp(xa, 0, width);
        xb = Math.Clamp(xb, 0, width);
        if (xb <= xa) return;
        int ia = (int)xa, ib = (int)xb;
        if (ia == ib)
        {
            data[rowStart + ia] += (xb - xa) * amount;
            return;
        }
        data[rowStart + ia] += (ia + 1 - xa) * amount;
        for (int i = ia + 1; i < ib; i++) data[rowStart + i] += amount;
        // A span clamped to the right edge has ib equal to width, which would index the next row
        // or run past the array.
        if (ib < width) data[rowStart + ib] += (xb - ib) * amount;
    }

    /// <summary>A thick line with round ends.</summary>
    public static Mask Line(Vector2 a, Vector2 b, float width) => Polyline(new[] { a, b }, width);

    /// <summary>A thick open path with round joins and ends.</summary>
    public static Mask Polyline(IReadOnlyList<Vector2> points, float width, bool closed = false)
    {
        if (points.Count == 0) return Mask.Empty;
        float hw = width / 2;
        float minX = points.Min(p => p.X), minY = points.Min(p => p.Y), maxX = points.Max(p => p.X), maxY = points.Max(p => p.Y);
        var (x0, y0, x1, y1) = Bounds(minX - hw, minY - hw, maxX + hw, maxY + hw, 1);
        var m = new Mask(x0, y0, x1 - x0, y1 - y0);
        // A single point still makes one segment, from the point to itself, and so draws a round
        // dot.
        int segs = closed ? points.Count : Math.Max(1, points.Count - 1);
        for (int s = 0; s < segs; s++)
        {
            var a = points[s];
            var b = points[(s + 1) % points.Count];
            // Only the pixels near this segment need its distance.
            int sx0 = Math.Max(x0, (int)MathF.Floor(MathF.Min(a.X, b.X) - hw - 1)), sx1 = Math.Min(x1, (int)MathF.Ceiling(MathF.Max(a.X, b.X) + hw + 1));
            // The extra pixel leaves room for the soft edge, and limiting the box to the mask
            // keeps the index below in range.
            int sy0 = Math.Max(y0, (int)MathF.Floor(MathF.Min(a.Y, b.Y) - hw - 1)), sy1 = Math.Min(y1, (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + hw + 1));
            var ab = b - a;
            // The floor avoids dividing by zero when both ends coincide.
            float len2 = MathF.Max(ab.LengthSquared(), 1e-6f);
            for (int y = sy0; y < sy1; y++)
                for (int x = sx0; x < sx1; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f) - a;
                    // Clamping t to the segment makes pixels beyond an end measure to the end
                    // point, which gives the round ends and joins.
                    float t = Math.Clamp(Vector2.Dot(p, ab) / len2, 0, 1);
                    float d = (p - ab * t).Length() - hw;
                    float c = Coverage(d);
                    int i = (y - y0) * m.Width + (x - x0);
                    // Taking the maximum keeps overlapping segments from adding up at the joins.
                    if (c > m.Data[i]) m.Data[i] = c;
                }
        }
        return m;
    }

    /// <summary>The outline of a rounded rectangle, <paramref name="width"/> thick, inside the rectangle's edge.</summary>
    public static Mask RoundedRectOutline(RectF r, float radius, float width)
    {
        radius = Math.Clamp(radius, 0, MathF.Min(r.W, r.H) / 2);
        var inner = new RectF(r.X + width, r.Y + width, r.W - width * 2, r.H - width * 2);
        // Reducing the radius by the width keeps both corner arcs on the same centre: radius 8 and
        // width 3 leave 5. The inner Max keeps the clamp limits valid when the border uses up the
        // whole rectangle.
        float innerRadius = Math.Clamp(radius - width, 0, MathF.Max(0, MathF.Min(inner.W, inner.H) / 2));
        var (x0, y0, x1, y1) = Bounds(r.X, r.Y, r.Right, r.Bottom, 1);
        var m = new Mask(x0, y0, x1 - x0, y1 - y0);
        // With no room left inside, the hole is skipped and the shape is filled solid.
        bool hollow = inner.W > 0 && inner.H > 0;
        ForRows(m, y =>
        {
            float py = y0 + y + 0.5f;
            for (int x = 0; x < m.Width; x++)
            {
                float px = x0 + x + 0.5f;
                float outer = Coverage(RoundedRectDistance(px, py, r, radius));
                if (outer <= 0) continue;
                float hole = hollow ? Coverage(RoundedRectDistance(px, py, inner, innerRadius)) : 0;
                m.Data[y * m.Width + x] = outer * (1 - hole);
            }
        });
        return m;
    }

    /// <summary>
    /// Signed distance to the outline, worked out as in RoundedRect but for any rectangle, since
    /// the outline needs it for both the outer and the inner edge.
    /// </summary>
    private static float RoundedRectDistance(float px, float py, RectF r, float radius)
    {
        float qx = MathF.Abs(px - (r.X + r.W / 2)) - (r.W / 2 - radius);
        float qy = MathF.Abs(py - (r.Y + r.H / 2)) - (r.H / 2 - radius);
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }

    /// <summary>Text drawn with a font face, the pen starting at (x, baseline). Coverage comes from the glyph pages.</summary>
    public static Mask Text(FontFace face, ReadOnlySpan<char> text, float x, float baseline)
    {
        // Glyphs are laid out first because the mask size is known only once all of them are
        // placed.
        var placed = new List<(Glyph G, int X, int Y)>();
        float pen = x;
        int previous = -1;
        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        int i = 0;
        while (i < text.Length)
        {
            if (System.Text.Rune.DecodeFromUtf16(text[i..], out var rune, out int used) != System.Buffers.OperationStatus.Done) rune = new System.Text.Rune('?');
            // Always moves on by at least one char, so malformed text cannot stall the loop.
            i += Math.Max(1, used);
            int cp = rune.Value;
            face.TryGetGlyph(cp, out var g);
            if (previous >= 0) pen += face.Kerning(previous, cp);
            previous = cp;
            // Glyphs without a picture place nothing but still advance the pen below.
            if (g.Source.W > 0)
            {
                // Glyphs land on whole pixels so their pixels copy across without resampling. The
                // pen keeps its fraction, so rounding does not build up: advances of 7.4 from 0,
                // with no offsets or kerning, place glyphs at 0, 7, 15 and 22.
                int gx = (int)MathF.Round(pen + g.OffsetX), gy = (int)MathF.Round(baseline + g.OffsetY);
                placed.Add((g, gx, gy));
                minX = Math.Min(minX, gx); minY = Math.Min(minY, gy);
                maxX = Math.Max(maxX, gx + (int)g.Source.W); maxY = Math.Max(maxY, gy + (int)g.Source.H);
            }
            pen += g.Advance;
        }
        if (placed.Count == 0) return Mask.Empty;
        var m = new Mask(minX, minY, maxX - minX, maxY - minY);
        const float inv = 1f / 255f;
        foreach (var (g, gx, gy) in placed)
        {
            var page = g.Page;
            int sx = (int)g.Source.X, sy = (int)g.Source.Y, w = (int)g.Source.W, h = (int)g.Source.H;
            for (int yy = 0; yy < h; yy++)
            {
                // Page pixels take four values each, and the + 3 picks the fourth as coverage.
                int src = ((sy + yy) * page.Width + sx) * 4 + 3;
                int dst = (gy - minY + yy) * m.Width + (gx - minX);
                for (int xx = 0; xx < w; xx++)
                {
                    float v = page.Pixels[src + xx * 4] * inv;
                    // Kerned glyphs may overlap, so the stronger coverage wins.
                    if (v > m.Data[dst + xx]) m.Data[dst + xx] = v;
                }
            }
        }
        return m;
    }

    /// <summary>Runs a per-row fill, on several cores when the mask is large.</summary>
    private static void ForRows(Mask m, Action<int> row)
    {
        // The product is taken as long so a huge mask cannot overflow the comparison. Parallel.For
        // returns only after all rows are done, so the mask is complete either way.
        if ((long)m.Width * m.Height >= Canvas.ParallelThreshold) Parallel.For(0, m.Height, row);
        else for (int y = 0; y < m.Height; y++) row(y);
    }

    /// <summary>
    /// A pixel centre on the outline gets 0.5, reaching 1 half a pixel inside and 0 half a pixel
    /// outside.
    /// </summary>
    private static float Coverage(float signedDistance) => Math.Clamp(0.5f - signedDistance, 0f, 1f);

    /// <summary>
    /// Rounds outwards to whole pixels, with X1 and Y1 exclusive: 2.3 to 7.6 with margin 1 becomes
    /// 1 to 9, a width of 8.
    /// </summary>
    private static (int X0, int Y0, int X1, int Y1) Bounds(float minX, float minY, float maxX, float maxY, int margin) =>
        ((int)MathF.Floor(minX) - margin, (int)MathF.Floor(minY) - margin, (int)MathF.Ceiling(maxX) + margin, (int)MathF.Ceiling(maxY) + margin);
}
