/*
 * Draws standalone interface pictures in code, each on a canvas sized for its use, painted from
 * back to front and finished into a texture. Title and ResultBackground take the same index and
 * must stay in step with the Titles table. WheelSegments fixes the wheel's geometry, so whatever
 * places labels on the wheel has to use the same count, starting angle and direction. Icon
 * composes finished card textures from CardArt; the other methods work from shapes, gradients and
 * lettering. No result is kept, so a repeated call draws again.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Graphics.Raster;
using Engine.Rendering;
using Tonk.Rules.Cards;

namespace Tonk.Client.Art;

/// <summary>Pictures for the result screen, leaderboard, settings switches, friends lists, the bonus wheel and the app icon.</summary>
internal static class ExtraArt
{
    /// <summary>Result titles by index: 0 the local player won, 1 another player won, 2 watching without a seat.</summary>
    public static readonly (string Text, Color Colour)[] Titles =
    [
        ("YOU WIN!", Palette.Rgb(0xe8a010)),
        ("WINNER", Palette.Rgb(0x2f7ae0)),
        ("ROUND OVER", Palette.Rgb(0x6b7380)),
    ];

    /// <summary>A ribbon banner with folded tails and the title lettering.</summary>
    public static Texture Title(int index)
    {
        // Indexes the table directly, so anything outside 0 to 2 throws, whereas ResultBackground
        // treats other values as watching.
        var (text, colour) = Titles[index];
        const int w = 560, h = 150;
        var c = new Canvas(w, h);
        var dark = Palette.Darker(colour, 0.45f);
        // Tails behind the band.
        c.FillPolygon(new Vector2[] { new(8, 58), new(90, 58), new(90, 128), new(8, 128), new(36, 93) }, dark);
        // Mirrors the left tail by subtracting each x from w. Both tails run 30 pixels under the
        // band (60 to 90 on the left), so they must be drawn before it to look folded behind.
        c.FillPolygon(new Vector2[] { new(w - 8, 58), new(w - 90, 58), new(w - 90, 128), new(w - 8, 128), new(w - 36, 93) }, dark);
        var band = new RectF(60, 36, w - 120, 80);
        var bandMask = Shapes.RoundedRect(band, 10);
        c.Shadow(bandMask, new Vector2(0, 5), 6, new Color(0, 0, 0, 120));
        c.Fill(bandMask, ArtKit.Shaded(colour, band, 0.3f, 0.2f));
        ArtKit.Gloss(c, bandMask, band, 0.35f, 0.45f);
        c.Fill(Shapes.RoundedRectOutline(new RectF(band.X + 5, band.Y + 5, band.W - 10, band.H - 10), 7, 2), new Color(255, 255, 255, 170));
        if (index == 0)
            for (int i = 0; i < 3; i++)
                c.Fill(Shapes.Polygon(Geometry.Star(new Vector2(w / 2f + (i - 1) * 46, 20 - (i == 1 ? 6 : 0)), i == 1 ? 20 : 14, i == 1 ? 8 : 5.5f, 5)), Palette.GoldLight);
        ArtKit.Lettering(c, Fonts.Bold, text, new Vector2(w / 2f, band.Y + band.H / 2), 50, Paint.Vertical(band.Y + 12, band.Bottom - 12, Color.White, Palette.Rgb(0xfff0c0)),
            Palette.Darker(colour, 0.6f), 3.5f, band.W - 40);
        return c.Finish();
    }

    /// <summary>Result backdrops, indexed like the titles: warm rays for a win, cool for another's win, plain for watching.</summary>
    public static Texture ResultBackground(int index)
    {
        const int w = 800, h = 480;
        var c = new Canvas(w, h);
        var (inner, outer) = index switch
        {
            0 => (Palette.Rgb(0xffc845), Palette.Rgb(0x7a3a00)),
            1 => (Palette.Rgb(0x5aa0ff), Palette.Rgb(0x10245a)),
            _ => (Palette.Rgb(0x8a93a3), Palette.Rgb(0x252a33)),
        };
        var centre = new Vector2(w / 2f, h * 0.42f);
        c.FillAll(Paint.Radial(centre, w * 0.6f, inner, outer));
        // Watching gets no rays; the two results with a winner do.
        if (index < 2)
            for (int i = 0; i < 16; i++)
            {
                float a = MathF.Tau * i / 16;
                // Rays start every 22.5 degrees and are 11.25 degrees wide, so lit and plain
                // wedges are equal. Their paint reaches zero alpha at 480 pixels, short of the
                // sector radius of 520, so the rays fade out instead of ending in a hard arc.
                c.Fill(Shapes.Sector(centre, w * 0.65f, a, MathF.Tau / 32), Paint.Radial(centre, w * 0.6f, new Color(255, 255, 255, 60), new Color(255, 255, 255, 0)));
            }
        return c.Finish();
    }

    /// <summary>Leaderboard medals for ranks 1 to 3.</summary>
    public static Texture Medal(int rank)
    {
        var c = new Canvas(96, 96);
        var (light, dark) = rank switch
        {
            1 => (Palette.Rgb(0xffe680), Palette.Rgb(0xd08f10)),
            2 => (Palette.Rgb(0xf4f6fa), Palette.Rgb(0x9098a8)),
            _ => (Palette.Rgb(0xf2b27a), Palette.Rgb(0x9a5424)),
        };
        // The two ribbons cross and share the same foot at y = 40. The disc's top is at y = 28, so
        // painting it afterwards hides where they end.
        c.FillPolygon(new Vector2[] { new(30, 0), new(46, 0), new(56, 40), new(40, 40) }, Palette.Rgb(0xd23a3a));
        c.FillPolygon(new Vector2[] { new(66, 0), new(50, 0), new(40, 40), new(56, 40) }, Palette.Rgb(0x2f6fd6));
        var mid = new Vector2(48, 60);
        ArtKit.WithShadow(c, Shapes.Circle(mid, 32), dark, 3, 2);
        c.FillCircle(mid, 29, Paint.Radial(mid - new Vector2(10, 12), 44, light, dark));
        c.Ring(mid, 23, 2, new Color(255, 255, 255, 150));
        ArtKit.Lettering(c, Fonts.Bold, rank.ToString(), mid, 30, Color.White, Palette.Darker(dark, 0.3f), 2.5f);
        return c.Finish();
    }

    /// <summary>A settings switch, on (green, knob right) or off (grey, knob left).</summary>
    public static Texture Toggle(bool on)
    {
        var c = new Canvas(120, 64);
        // A corner radius of 24, half the height of 48, turns the rectangle into a full pill.
        var track = new RectF(4, 8, 112, 48);
        var trackMask = Shapes.RoundedRect(track, 24);
        c.Fill(trackMask, on ? Paint.Vertical(8, 56, Palette.Rgb(0x4fd06a), Palette.Rgb(0x1f9a38)) : Paint.Vertical(8, 56, Palette.Rgb(0x9aa1ad), Palette.Rgb(0x5d6470)));
        c.Fill(Shapes.RoundedRectOutline(track, 24, 2), new Color(0, 0, 0, 70));
        // With radius 20 the knob covers x 70 to 110 when on and 10 to 50 when off, 6 pixels from
        // the track's end either way. The label's x, 42 or 80, puts it on the side the knob leaves
        // free, so the two positions have to change together.
        var knob = new Vector2(on ? 90 : 30, 32);
        ArtKit.WithShadow(c, Shapes.Circle(knob, 20), Paint.Vertical(12, 52, Color.White, Palette.Rgb(0xdde1e8)), 3, 2);
        ArtKit.Lettering(c, Fonts.Bold, on ? "ON" : "OFF", new Vector2(on ? 42 : 80, 32), 16, Color.White, new Color(0, 0, 0, 80), 0);
        return c.Finish();
    }

    /// <summary>Presence dot for friend lists: green online, grey offline.</summary>
    public static Texture Presence(bool online)
    {
        var c = new Canvas(32, 32);
        // The white disc is 3 pixels larger than the dot, leaving a rim that separates it from the
        // background.
        c.FillCircle(new Vector2(16, 16), 14, Color.White);
        c.FillCircle(new Vector2(16, 16), 11, online ? Paint.Radial(new Vector2(13, 12), 14, Palette.Rgb(0x7dff8e), Palette.Rgb(0x1fae3c)) : Paint.Solid(Palette.Rgb(0x8a909a)));
        return c.Finish();
    }

    /// <summary>A tick mark for selected rows.</summary>
    public static Texture Check()
    {
        var c = new Canvas(64, 64);
        var mid = new Vector2(32, 32);
        ArtKit.WithShadow(c, Shapes.Circle(mid, 28), Paint.Vertical(4, 60, Palette.Rgb(0x4fd06a), Palette.Rgb(0x1f9a38)), 3, 2);
        c.DrawPolyline(new Vector2[] { new(18, 33), new(28, 43), new(46, 22) }, 7, Color.White);
        return c.Finish();
    }

    /// <summary>
    /// Should stay a multiple of the four colours in Wheel. With 12, segment 11 takes the fourth
    /// colour and meets segment 0 in the first; a count of 13 would put two segments of one colour
    /// side by side.
    /// </summary>
    public const int WheelSegments = 12;

    /// <summary>The bonus wheel: 12 segments, segment 0 centred at the top, numbered clockwise; labels are the screen's.</summary>
    public static Texture Wheel()
    {
        const int size = 512;
        var c = new Canvas(size, size);
        var mid = new Vector2(size / 2f, size / 2f);
        float r = 240;
        ArtKit.WithShadow(c, Shapes.Circle(mid, r + 12), Paint.Radial(mid, r + 12, Palette.GoldLight, Palette.GoldDark), 8, 5);
        Color[] colours = [Palette.Rgb(0xd23a3a), Palette.Rgb(0xf0b400), Palette.Rgb(0x2f6fd6), Palette.Rgb(0x27a845)];
        float step = MathF.Tau / WheelSegments;
        for (int i = 0; i < WheelSegments; i++)
        {
            // Angles grow clockwise because y runs downward, and -pi/2 is the top. Going back half
            // a step centres segment 0 there: it spans -105 to -75 degrees, and segment 3 is
            // centred at 0, on the right.
            float start = -MathF.PI / 2 - step / 2 + i * step;
            var col = colours[i % colours.Length];
            c.Fill(Shapes.Sector(mid, r, start, step), Paint.Radial(mid, r, Palette.Lighter(col, 0.3f), Palette.Darker(col, 0.1f)));
            var edge = mid + new Vector2(MathF.Cos(start), MathF.Sin(start)) * r;
            c.DrawLine(mid, edge, 3, Palette.GoldLight);
            // At r + 6 with radius 5, the studs cover 241 to 251, inside the gold rim that runs
            // from 240 to 252.
            var stud = mid + new Vector2(MathF.Cos(start), MathF.Sin(start)) * (r + 6);
            c.FillCircle(stud, 5, Color.White);
        }
        c.Ring(mid, r + 2, 5, Palette.GoldDark);
        // Painted after the segments so the hub covers the point where all the dividing lines
        // meet.
        c.FillCircle(mid, 44, Paint.Radial(mid - new Vector2(10, 12), 60, Palette.GoldLight, Palette.GoldDark));
        c.Fill(Suits.Shape(Suit.Spades, mid, 44), Palette.Rgb(0x7a3a00));
        return c.Finish();
    }

    /// <summary>
    /// A soft sunburst in warm white for a turning glow: twelve rays that taper and fade outward round a
    /// bright halo, clear at the rim so it melts into whatever lies beneath. The widget tints it.
    /// </summary>
    public static Texture GlowRays()
    {
        const int size = 384, rays = 12;
        var c = new Canvas(size, size);
        const float mid = size / 2f;
        c.FillAll(Paint.Custom((x, y) =>
        {
            // Adding half a pixel makes the picture symmetric about the middle: x = 191 and x =
            // 192 give -0.5 and +0.5.
            float dx = x + 0.5f - mid, dy = y + 0.5f - mid;
            float r = MathF.Sqrt(dx * dx + dy * dy) / mid;
            // Past the rim, 1 - r is negative and would make the alpha below negative before the
            // cast to byte.
            if (r >= 1) return new Color(0, 0, 0, 0);
            // Gives twelve peaks per turn. The count must be a whole number, or the cosine would
            // not match where Atan2 jumps from pi to -pi and a seam would show. Squaring the wave
            // on the next line narrows the rays.
            float wave = 0.5f + 0.5f * MathF.Cos(MathF.Atan2(dy, dx) * rays);
            float ray = wave * wave * (1 - r);
            float halo = MathF.Exp(-r * r / 0.12f) * 0.9f;
            // The first Min stops ray plus halo exceeding 1 near the middle, which would overflow
            // the byte. The second fades only the last sixth of the radius. On a ray at r = 0.5,
            // 0.45 + 0.112 gives alpha 143; midway between rays the halo alone gives 28.
            float a = MathF.Min(1, ray * 0.9f + halo) * MathF.Min(1, (1 - r) * 6);
            return new Color(255, 244, 214, (byte)(a * 255));
        }));
        return c.Finish();
    }

    /// <summary>The wheel's pointer, tip down, to sit above the top of the wheel.</summary>
    public static Texture WheelPointer()
    {
        var c = new Canvas(64, 88);
        // Starts and ends at the tip (32, 84), with control points mirrored about x = 32; keep
        // them paired when reshaping.
        var shape = new PathBuilder().MoveTo(32, 84).QuadTo(4, 40, 8, 28).CubicTo(10, 2, 54, 2, 56, 28).QuadTo(60, 40, 32, 84).Close().ToMask();
        ArtKit.WithShadow(c, shape, Paint.Vertical(4, 84, Palette.Rgb(0xff6a5e), Palette.Rgb(0xb0101e)), 3, 3);
        c.FillCircle(new Vector2(32, 28), 9, Color.White);
        return c.Finish();
    }

    /// <summary>The application icon: a fan of cards on a green tile.</summary>
    public static Texture Icon()
    {
        const int size = 256;
        var c = new Canvas(size, size);
        var tile = Shapes.RoundedRect(new RectF(0, 0, size, size), 48);
        c.Fill(tile, Paint.Radial(new Vector2(128, 90), 220, Palette.Rgb(0x3cc46a), Palette.Rgb(0x0e5a2c)));
        var card = CardArt.Face(Suit.Spades, 1);
        var hearts = CardArt.Face(Suit.Hearts, 13);
        var pivot = new Vector2(CardArt.Width / 2f, CardArt.Height);
        // Drawing order is array order, so the spade overlaps the heart.
        foreach (var (tex, angle) in new[] { (hearts, -0.3f), (card, 0.2f) })
        {
            // Applied left to right: the card's bottom centre moves to the origin, is scaled and
            // turned there, then lands at (128, 226). Both cards thus fan from one point, the
            // heart leaning left by about 17 degrees and the spade right by about 11.
            var m = Matrix3x2.CreateTranslation(-pivot) * Matrix3x2.CreateScale(0.62f) * Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(128, 226);
            c.DrawImage(tex, new RectF(0, 0, CardArt.Width, CardArt.Height), m);
        }
        ArtKit.Lettering(c, Fonts.Bold, "TONK", new Vector2(128, 214), 52, Paint.Vertical(190, 236, Palette.GoldLight, Palette.Gold), Palette.Rgb(0x3a1e00), 4);
        return c.Finish();
    }
}
