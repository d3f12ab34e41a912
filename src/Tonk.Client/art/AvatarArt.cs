/*
 * Draws the profile pictures, each on its own 256-pixel square canvas. Make sends index 0 to
 * Silhouette and the other indices to Character, which takes its colours and features from one row
 * of the Looks table. Both start with Background and then paint from back to front, so the order
 * of the fills decides which part hides which. The only state shared between calls is the Looks
 * table, which is only read, so pictures can be drawn in parallel.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Graphics.Raster;
using Engine.Rendering;

namespace Tonk.Client.Art;

/// <summary>Built-in profile pictures: "0" is the neutral silhouette, the rest are drawn characters.</summary>
internal static class AvatarArt
{
    /// <summary>
    /// Must equal the number of rows in Looks. ArtLibrary makes the keys "Avatars/0" to "Avatars/8"
    /// from it and Make clamps to Count - 1, so a larger value would index past the table and a
    /// smaller one would leave the last rows undrawn.
    /// </summary>
    public const int Count = 9;
    /// <summary>
    /// Side of the square canvas. The figures use fixed pixel positions made for 256, so changing
    /// this alone would not scale them.
    /// </summary>
    private const int S = 256;

    /// <summary>
    /// Each value needs a case in the last switch of Character. Long and Curly also have a part
    /// that is painted earlier, behind the body.
    /// </summary>
    private enum Hair { Short, Long, Bun, Spiky, BaldBeard, Curly, Bob, Cap }

    /// <summary>
    /// Colours are packed integers that Palette.Rgb unpacks. Bg1 is the background at the centre of
    /// its gradient and Bg2 the background at the rim.
    /// </summary>
    private sealed record Look(int Bg1, int Bg2, int Skin, int HairColour, Hair Hair, int Shirt, bool Glasses = false, bool Earrings = false);

    /// <summary>
    /// The row position is the avatar number, so reordering rows changes which face a key shows.
    /// Row 0 lends only its two background colours to Silhouette; its other values are not read.
    /// </summary>
    private static readonly Look[] Looks =
    [
        new(0x9aa3b5, 0x5d667a, 0, 0, Hair.Short, 0),
        new(0x6fc3ff, 0x2f6fd6, 0xf5cfa8, 0x4a2c16, Hair.Short, 0xe8443a),
        new(0xffa6c9, 0xd0467e, 0xf0c29a, 0xb5651d, Hair.Long, 0x2fa84f, Earrings: true),
        new(0x9be28f, 0x2f9a58, 0x8d5a3b, 0x1a1210, Hair.Curly, 0xf0b400),
        new(0xffd27a, 0xe0861a, 0xe8b48c, 0x2a1a10, Hair.Bun, 0x7a3ad0, Glasses: true),
        new(0xb9a3ff, 0x6a4fd0, 0xc68a62, 0x3a3a3a, Hair.BaldBeard, 0x2f6fd6),
        new(0x8ee3e0, 0x1f9aa0, 0xfadcc0, 0xf0d060, Hair.Bob, 0xd23a3a),
        new(0xff9a8a, 0xd0403a, 0x6b4430, 0x121010, Hair.Spiky, 0x27303f, Glasses: true),
        new(0xc8e07a, 0x7a9a20, 0xf2c8a0, 0x6b3a1a, Hair.Cap, 0x2a7be0),
    ];

    /// <summary>
    /// Out-of-range numbers are clamped instead of throwing: -3 draws row 1 and 20 draws row 8.
    /// </summary>
    public static Texture Make(int index) => index == 0 ? Silhouette() : Character(Looks[Math.Clamp(index, 1, Count - 1)]);

    private static Canvas Background(int top, int bottom)
    {
        var c = new Canvas(S, S);
        // The light centre sits up and left at about (102, 77), and the radius of 230 nearly
        // reaches the farthest corner, 236 pixels away.
        c.Fill(Shapes.Rect(new RectF(0, 0, S, S)), Paint.Radial(new Vector2(S * 0.4f, S * 0.3f), S * 0.9f, Palette.Rgb(top), Palette.Rgb(bottom)));
        return c;
    }

    /// <summary>
    /// The outline runs to y 258, two pixels below the canvas, so no softened bottom edge shows.
    /// With the default top, the flat neck edge lies at y 190.
    /// </summary>
    private static Mask Shoulders(float top = 196) => new PathBuilder()
        .MoveTo(24, S + 2).QuadTo(28, top + 4, 96, top - 6).LineTo(160, top - 6).QuadTo(228, top + 4, 232, S + 2).Close().ToMask();

    private static Texture Silhouette()
    {
        var c = Background(Looks[0].Bg1, Looks[0].Bg2);
        var figure = Color.Lerp(Color.White, Palette.Rgb(0xc8cdd8), 0.3f);
        // Shoulders, head and neck share one opaque colour, so their overlaps leave no seams. The
        // neck block (y 160 to 196) bridges the head, which ends at y 170, and the shoulders,
        // which start at y 190.
        c.Fill(Shoulders(), figure);
        c.FillEllipse(new Vector2(128, 112), 50, 58, figure);
        c.Fill(Shapes.Rect(new RectF(108, 160, 40, 36)), figure);
        return c.Finish();
    }

    private static Texture Character(Look look)
    {
        var c = Background(look.Bg1, look.Bg2);
        var skin = Palette.Rgb(look.Skin);
        var skinShade = Palette.Darker(skin, 0.15f);
        var hair = Palette.Rgb(look.HairColour);
        // The gradient is tied to canvas heights 40 to 200, not to a shape, so separate pieces of
        // hair shade as one mass.
        var hairPaint = Paint.Vertical(40, 200, Palette.Lighter(hair, 0.15f), Palette.Darker(hair, 0.25f));
        // Ears, eyes, nose, mouth and glasses are placed relative to this point, but most hair
        // shapes use fixed canvas positions, so moving the head means moving the hair too.
        var head = new Vector2(128, 116);

        // The back of long hair has to go down before the shirt, neck and head that cover it; the
        // fringe follows in the switch below.
        if (look.Hair is Hair.Long)
            c.Fill(new PathBuilder().MoveTo(70, 110).QuadTo(60, 200, 78, 214).LineTo(178, 214).QuadTo(196, 200, 186, 110).Close().ToMask(), hairPaint);
        if (look.Hair is Hair.Curly)
            for (int i = 0; i < 12; i++)
            {
                // Runs from 162 to 378 degrees. Because y grows downwards, the twelve curls start
                // just below the left side of the head, pass over the crown and end at the
                // matching place on the right.
                float a = MathF.PI * (0.9f + 1.2f * i / 11f);
                c.FillCircle(head + new Vector2(MathF.Cos(a) * 56, MathF.Sin(a) * 58 + 8), 22, hairPaint);
            }

        var shirt = Palette.Rgb(look.Shirt);
        c.Fill(Shoulders(), Paint.Vertical(190, S, Palette.Lighter(shirt, 0.1f), Palette.Darker(shirt, 0.25f)));
        // The neck goes over the shirt, and the face, which reaches y 174, later covers its top.
        // The collar then crosses the neck's lower edge.
        c.Fill(Shapes.Rect(new RectF(108, 156, 40, 40)), skinShade);
        c.Fill(new PathBuilder().MoveTo(104, 190).QuadTo(128, 214, 152, 190).LineTo(148, 186).QuadTo(128, 200, 108, 186).Close().ToMask(), Palette.Darker(shirt, 0.35f));

        // Ears, head, face.
        c.FillCircle(head + new Vector2(-50, 6), 12, skinShade);
        // Ears are centred on the face's edge, 50 pixels out, so the face painted afterwards hides
        // their inner halves.
        c.FillCircle(head + new Vector2(50, 6), 12, skinShade);
        if (look.Earrings)
        {
            c.FillCircle(head + new Vector2(-50, 24), 5, Palette.Gold);
            c.FillCircle(head + new Vector2(50, 24), 5, Palette.Gold);
        }
        c.FillEllipse(head, 50, 58, Paint.Radial(head + new Vector2(-14, -20), 80, Palette.Lighter(skin, 0.08f), skinShade));

        // The side factor mirrors the brows, eyes and cheeks. The white glint keeps the same (2,
        // -3) offset in both eyes, so the light seems to come from one direction.
        foreach (var side in new[] { -1f, 1f })
        {
            var eye = head + new Vector2(side * 20, 4);
            c.FillEllipse(eye, 6, 8, Palette.Ink);
            c.FillCircle(eye + new Vector2(2, -3), 2.2f, Color.White);
            c.DrawLine(eye + new Vector2(-10 * side, -16), eye + new Vector2(9 * side, -18), 4.5f, Palette.Darker(hair, 0.1f));
            c.Fill(Shapes.Ellipse(head + new Vector2(side * 32, 24), 10, 6).Blur(4), new Color(255, 100, 100, 70));
        }
        c.DrawPolyline(new Vector2[] { head + new Vector2(0, 10), head + new Vector2(-5, 24), head + new Vector2(2, 26) }, 3, skinShade);
        // Angles between 0 and pi lie below the centre here, which makes a smile; 0.35 radians are
        // trimmed off each end.
        c.DrawPolyline(Geometry.Arc(head + new Vector2(0, 30), 16, 9, 0.35f, MathF.PI - 0.35f, 16), 4.5f, Palette.Rgb(0x8a2a2a));
        if (look.Glasses)
        {
            foreach (var side in new[] { -1f, 1f }) c.Ring(head + new Vector2(side * 20, 4), 15, 3.5f, Palette.Rgb(0x1a1a20));
            // The bridge ends 1 pixel inside each rim: the rims are centred 20 out with radius 15,
            // so their inner sides are 5 from the middle.
            c.DrawLine(head + new Vector2(-6, 2), head + new Vector2(6, 2), 3, Palette.Rgb(0x1a1a20));
        }

        // Front hair is painted last so that it can overlap the forehead and the face's edge.
        switch (look.Hair)
        {
            case Hair.Short:
                c.Fill(new PathBuilder().MoveTo(76, 112).QuadTo(70, 52, 128, 52).QuadTo(186, 52, 180, 112).QuadTo(170, 80, 150, 78).QuadTo(110, 92, 84, 84).QuadTo(78, 96, 76, 112).Close().ToMask(), hairPaint);
                break;
            case Hair.Long:
            case Hair.Bob:
                // Both styles share this outline except for where the sides end. Long stops at y
                // 124 because its back piece continues downwards; Bob has no back piece, so its
                // sides reach y 150.
                c.Fill(new PathBuilder().MoveTo(72, look.Hair == Hair.Bob ? 150 : 124).QuadTo(62, 50, 128, 50).QuadTo(194, 50, 184, look.Hair == Hair.Bob ? 150 : 124)
                    .QuadTo(178, 96, 170, 86).QuadTo(128, 96, 90, 80).QuadTo(80, 100, 72, look.Hair == Hair.Bob ? 150 : 124).Close().ToMask(), hairPaint);
                break;
            case Hair.Bun:
                c.FillCircle(new Vector2(128, 46), 24, hairPaint);
                c.Fill(new PathBuilder().MoveTo(76, 110).QuadTo(70, 56, 128, 56).QuadTo(186, 56, 180, 110).QuadTo(168, 78, 128, 78).QuadTo(88, 78, 76, 110).Close().ToMask(), hairPaint);
                break;
            case Hair.Spiky:
            {
                var pts = new List<Vector2> { new(76, 110) };
                for (int i = 0; i <= 8; i++)
                {
                    // Each turn adds a valley and then a tip 6 pixels to its right. Tips rise
                    // towards the middle: i = 0 gives y 54, i = 4 gives y 34.
                    float x = 78 + i * 12.5f;
                    pts.Add(new Vector2(x - 6, 68 - (i % 2) * 4));
                    pts.Add(new Vector2(x, 34 + Math.Abs(i - 4) * 5));
                }
                // These points return along the hairline from right to left, so the list must stay
                // in outline order for the polygon to close cleanly.
                pts.Add(new Vector2(180, 110));
                pts.Add(new Vector2(168, 82));
                pts.Add(new Vector2(88, 82));
                c.FillPolygon(pts, hairPaint);
                break;
            }
            case Hair.BaldBeard:
                c.Fill(new PathBuilder().MoveTo(80, 124).QuadTo(82, 190, 128, 184).QuadTo(174, 190, 176, 124).QuadTo(170, 150, 150, 150)
                    .QuadTo(128, 136, 106, 150).QuadTo(86, 150, 80, 124).Close().ToMask(), hairPaint);
                c.FillEllipse(head + new Vector2(-14, -34), 14, 7, new Color(255, 255, 255, 70), -0.3f);
                // The beard has just covered the mouth, so the same arc is drawn again; keep it
                // equal to the one above.
                c.DrawPolyline(Geometry.Arc(head + new Vector2(0, 30), 16, 9, 0.35f, MathF.PI - 0.35f, 16), 4.5f, Palette.Rgb(0x8a2a2a));
                break;
            case Hair.Curly:
                // Seven curls over the forehead, from x 86 to 170, lowest at the ends (y 77) and
                // highest in the middle (y 62).
                for (int i = 0; i < 7; i++)
                    c.FillCircle(new Vector2(86 + i * 14, 62 + MathF.Abs(i - 3) * 5), 17, hairPaint);
                break;
            case Hair.Cap:
                c.Fill(new PathBuilder().MoveTo(76, 96).QuadTo(74, 44, 128, 44).QuadTo(182, 44, 180, 96).Close().ToMask(), Paint.Vertical(44, 96, Palette.Rgb(0xff5a4a), Palette.Rgb(0xc0281e)));
                c.Fill(new PathBuilder().MoveTo(76, 92).QuadTo(128, 84, 214, 98).QuadTo(180, 110, 76, 100).Close().ToMask(), Palette.Rgb(0x9a1e16));
                c.FillCircle(new Vector2(128, 46), 6, Palette.Rgb(0x9a1e16));
                // A strip of hair at the left temple, the only hair this look shows.
                c.Fill(new PathBuilder().MoveTo(80, 100).QuadTo(78, 118, 84, 124).LineTo(88, 100).Close().ToMask(), hairPaint);
                break;
        }
        return c.Finish();
    }
}
