/*
 * Paints the chip piles for the store packs from a fixed layout table. Pack lays down a glow, then
 * sparkles for the higher indexes, then hands the stacks to Stack from back to front. Random
 * positions are seeded with the pack index, so a pack looks the same on each run.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Graphics.Raster;
using Engine.Rendering;

namespace Tonk.Client.Art;

/// <summary>Store pack pictures: piles of chips that grow from the smallest pack to the largest.</summary>
internal static class PackArt
{
    /// <summary>
    /// Must equal the number of rows in Piles, because Pack clamps its row index to Count - 1.
    /// </summary>
    public const int Count = 6;
    private const int W = 256, H = 200;
    private const float ChipRx = 30, ChipRy = 11, ChipThick = 7;

    private static readonly Color[] ChipColours =
        [Palette.Rgb(0xd3282e), Palette.Rgb(0x2f6fd6), Palette.Rgb(0x27a845), Palette.Rgb(0x2a2a30), Palette.Rgb(0xe8a81c)];

    /// <summary>Stacks as (centre x, base y, chips, colour index) for each pack.</summary>
    private static readonly (float X, float Y, int N, int C)[][] Piles =
    [
        [(118, 170, 5, 0), (156, 184, 1, 1)],
        [(106, 172, 7, 0), (150, 178, 5, 1)],
        [(90, 170, 8, 0), (166, 170, 6, 1), (128, 186, 5, 2)],
        [(76, 166, 6, 1), (180, 166, 5, 2), (128, 160, 7, 0), (104, 186, 3, 3), (154, 188, 4, 4)],
        [(60, 160, 6, 2), (196, 160, 7, 1), (100, 150, 9, 0), (156, 150, 8, 4), (84, 184, 4, 3), (128, 188, 5, 0), (172, 186, 4, 2)],
        [(48, 156, 7, 1), (208, 156, 8, 2), (88, 142, 10, 4), (168, 142, 11, 0), (128, 134, 13, 3), (70, 184, 5, 0), (128, 190, 6, 4), (186, 184, 5, 1)],
    ];

    /// <summary>
    /// Only the row lookup clamps the index; glow and sparkles use it as given. Glow alpha is 90 *
    /// glow, so index 0 gives 22 and index 5 gives 76.
    /// </summary>
    public static Texture Pack(int index)
    {
        var c = new Canvas(W, H);
        // A warm glow behind the larger packs makes them feel more valuable.
        float glow = 0.25f + index * 0.12f;
        c.Fill(Shapes.Ellipse(new Vector2(128, 130), 110, 70).Blur(20), new Color(255, 220, 120, (byte)(90 * glow)));
        // Sparkles go behind the chips so they only twinkle in the gaps.
        if (index >= 3)
        {
            // Index 3 gets five stars and index 5 gets seven. They stay in the upper part of the
            // canvas, with centres at y 16 to 95.
            var rnd = new Random(index);
            for (int i = 0; i < index + 2; i++)
                c.Fill(Shapes.Polygon(Geometry.Star(new Vector2(20 + rnd.Next(W - 40), 16 + rnd.Next(80)), 7 + rnd.Next(5), 2, 4)), new Color(255, 255, 230, 230));
        }
        // A smaller base y is further back, so it is painted first and nearer stacks overlap it.
        // The sort is stable, so stacks with equal y keep their table order.
        var stacks = Piles[Math.Clamp(index, 0, Count - 1)].OrderBy(s => s.Y).ToArray();
        foreach (var (x, y, n, col) in stacks) Stack(c, x, y, n, ChipColours[col]);
        return c.Finish();
    }

    /// <summary>A stack of chips seen from the side, bottom chip resting at <paramref name="baseY"/>.</summary>
    private static void Stack(Canvas c, float x, float baseY, int count, Color colour)
    {
        c.Fill(Shapes.Ellipse(new Vector2(x, baseY + 3), ChipRx + 4, ChipRy + 3).Blur(4), new Color(0, 0, 0, 90));
        for (int i = 0; i < count; i++)
        {
            // Chips are painted from the bottom up, 7 pixels apart. The curved lower edge of the
            // next chip overlaps the one below, which gives the stack its rounded front.
            float y = baseY - i * ChipThick;
            var side = Mask.Union(Shapes.Rect(new RectF(x - ChipRx, y - ChipThick, ChipRx * 2, ChipThick)), Shapes.Ellipse(new Vector2(x, y), ChipRx, ChipRy));
            c.Fill(side, Paint.Linear(new Vector2(x - ChipRx, 0), new Vector2(x + ChipRx, 0),
                new GradientStop(0, Palette.Darker(colour, 0.35f)), new GradientStop(0.4f, Palette.Lighter(colour, 0.1f)), new GradientStop(1, Palette.Darker(colour, 0.45f))));
            // White edge stripes on the side.
            for (int s = -2; s <= 2; s++)
            {
                // Stripe centres sit 12.6 pixels apart, so the outer ones reach 28.2 from the
                // centre, inside the chip's radius of 30.
                float sx = x + s * ChipRx * 0.42f;
                var stripe = Shapes.Rect(new RectF(sx - 3, y - ChipThick + 1, 6, ChipThick)).Intersect(side);
                c.Fill(stripe, new Color(255, 255, 255, 210));
            }
        }
        // The top face lies one thickness above the last chip's base: five chips standing at 170
        // put it at 135.
        float top = baseY - count * ChipThick;
        var topMask = Shapes.Ellipse(new Vector2(x, top), ChipRx, ChipRy);
        c.Fill(topMask, Palette.Lighter(colour, 0.15f));
        c.Fill(Shapes.Ellipse(new Vector2(x, top), ChipRx * 0.62f, ChipRy * 0.62f).Subtract(Shapes.Ellipse(new Vector2(x, top), ChipRx * 0.55f, ChipRy * 0.55f)), new Color(255, 255, 255, 200));
        for (int s = 0; s < 6; s++)
        {
            // Six spots 60 degrees apart, with both radii scaled by 0.82 so they follow the
            // flattened ellipse.
            float a = MathF.Tau * s / 6;
            var p = new Vector2(x + MathF.Cos(a) * ChipRx * 0.82f, top + MathF.Sin(a) * ChipRy * 0.82f);
            c.Fill(Shapes.Ellipse(p, 3.5f, 2f), new Color(255, 255, 255, 220));
        }
    }
}
