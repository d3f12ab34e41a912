/*
 * Paints the interface textures: panel, buttons, table, lobby, card glow, timer ring, spinner and
 * life hearts. A method makes its own canvas, paints from back to front and returns the finished
 * texture, so the order of the fills decides what covers what. The methods keep no state between
 * calls, and the lobby's random layout has a fixed seed. Shades come from Palette, the heart and
 * lobby shapes from Suits, and the glow's size from CardArt.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Graphics.Raster;
using Engine.Rendering;
using Tonk.Rules.Cards;

namespace Tonk.Client.Art;

/// <summary>The interface kit: panels, buttons, table and lobby backgrounds, timers, lives.</summary>
internal static class UiArt
{
    /// <summary>Button colours by name, as the keys use them.</summary>
    public static readonly (string Name, Color Colour)[] ButtonColours =
    [
        ("green", Palette.Rgb(0x2fa84f)),
        ("blue", Palette.Rgb(0x2f6fd6)),
        ("red", Palette.Rgb(0xd23a3a)),
        ("gold", Palette.Rgb(0xe8a81c)),
        ("grey", Palette.Rgb(0x7c8594)),
    ];

    public static Texture Panel()
    {
        const int size = 96;
        var c = new Canvas(size, size);
        var outer = new RectF(2, 2, size - 4, size - 4);
        var body = Shapes.RoundedRect(outer, 22);
        c.Fill(body, Paint.Vertical(outer.Y, outer.Bottom, Palette.Rgb(0x334080, 245), Palette.Rgb(0x1b2250, 245)));
        c.Fill(Shapes.RoundedRectOutline(outer, 22, 3), Palette.Rgb(0xb8c6ff));
        // Inset by 4 more than the outer edge with a radius smaller by 4, which keeps the two
        // corners concentric.
        c.Fill(Shapes.RoundedRectOutline(new RectF(6, 6, size - 12, size - 12), 18, 1.2f), new Color(255, 255, 255, 50));
        return c.Finish();
    }

    public static Texture Button(Color colour, bool pressed)
    {
        const int w = 240, h = 84, depth = 6;
        var c = new Canvas(w, h);
        // The canvas size is the same in both states, so swapping textures doesn't move the
        // button. Released, the face spans y 1 to 76 and the base shows 6 pixels below it;
        // pressed, the face drops 4 pixels and the base is left out.
        float top = pressed ? depth - 1 : 1;
        var face = new RectF(3, top, w - 6, h - depth - 3);
        var baseRect = new RectF(3, depth + 1, w - 6, h - depth - 3);
        var dark = Palette.Darker(colour, 0.45f);
        c.Shadow(Shapes.RoundedRect(baseRect, 26), new Vector2(0, 1), 2, new Color(0, 0, 0, 90));
        if (!pressed) c.FillRoundedRect(baseRect, 26, dark);
        var faceMask = Shapes.RoundedRect(face, 26);
        var tone = pressed ? Palette.Darker(colour, 0.12f) : colour;
        c.Fill(faceMask, ArtKit.Shaded(tone, face, pressed ? 0.1f : 0.3f, 0.15f));
        if (!pressed) ArtKit.Gloss(c, faceMask, new RectF(face.X + 6, face.Y + 3, face.W - 12, face.H), 0.35f, 0.45f);
        c.Fill(Shapes.RoundedRectOutline(face, 26, 2.5f), Palette.Darker(colour, 0.35f));
        return c.Finish();
    }

    /// <summary>The table: a wooden-rimmed felt oval on a dark room background.</summary>
    public static Texture Felt(int w = 1280, int h = 720)
    {
        var c = new Canvas(w, h);
        c.FillAll(Paint.Radial(new Vector2(w / 2f, h / 2f), w * 0.7f, Palette.Rgb(0x2b2f3a), Palette.Rgb(0x0d0f14)));
        // Insets here are fixed pixels and don't scale with w and h. The innermost line needs a
        // canvas wider than 172 and taller than 160 to keep a positive size. At 1280 by 720 the
        // felt is 1152 by 604.
        var outer = new RectF(30, 24, w - 60, h - 48);
        float rim = 34;
        var feltRect = new RectF(outer.X + rim, outer.Y + rim, outer.W - rim * 2, outer.H - rim * 2);
        var outerMask = Shapes.RoundedRect(outer, outer.H / 2);
        var feltMask = Shapes.RoundedRect(feltRect, feltRect.H / 2);
        var drop = new RectF(outer.X, outer.Y + 10, outer.W, outer.H);
        c.Fill(Shapes.RoundedRect(drop, drop.H / 2, 36), new Color(0, 0, 0, 160));

        // Wood: warm bands bent by low-frequency noise.
        var wood = Paint.Custom((x, y) =>
        {
            // Sampling x far more slowly than y stretches the noise sideways, so the grain runs
            // along the table. The sine below repeats about every 18 rows before the noise bends
            // it.
            float n = Noise.Value(x * 0.004f, y * 0.05f, 7) * 6f;
            float band = 0.5f + 0.5f * MathF.Sin(y * 0.35f + n * 3f + x * 0.01f);
            float grain = Noise.Hash(x / 3, y, 11) * 0.15f;
            float t = Math.Clamp(band * 0.7f + grain, 0, 1);
            return Color.Lerp(Palette.Rgb(0x5a2e14), Palette.Rgb(0x9a5a2a), t);
        });
        // Rounded look on the rim: light on top, dark below.
        var rimMask = outerMask.Clone().Subtract(feltMask);
        c.Fill(rimMask, wood);
        // A translucent gradient over the wood, so the grain stays visible beneath the light and
        // shade.
        c.Fill(rimMask, Paint.Vertical(outer.Y, outer.Bottom, new Color(255, 230, 200, 60), new Color(0, 0, 0, 90)));
        c.Fill(Shapes.RoundedRectOutline(outer, outer.H / 2, 2), new Color(40, 20, 8, 200));

        // Felt: radial light from the centre plus fine fibres.
        var centre = new Vector2(w / 2f, h / 2f);
        var light = Paint.Radial(centre, feltRect.W * 0.55f, Palette.Rgb(0x2f9a58), Palette.Rgb(0x125a2e));
        var felt = Paint.Custom((x, y) =>
        {
            var b = light.At(x, y);
            // Two layers of noise: one changes from pixel to pixel for fibres, the other varies
            // slowly for broad patches. Both are centred by subtracting 0.5, so the felt's average
            // brightness holds.
            float n = (Noise.Hash(x, y, 3) - 0.5f) * 14f + (Noise.Value(x * 0.02f, y * 0.02f, 5) - 0.5f) * 10f;
            return new Color(Clamp(b.R + n), Clamp(b.G + n), Clamp(b.B + n * 0.7f));
        });
        c.Fill(feltMask, felt);
        // The rim casts a soft shadow onto the felt.
        var lit = new RectF(feltRect.X + 14, feltRect.Y + 14, feltRect.W - 28, feltRect.H - 28);
        // Cutting the inset shape out of the felt leaves a band along its edge, and only that band
        // is darkened.
        var shade = feltMask.Clone().Subtract(Shapes.RoundedRect(lit, lit.H / 2, 30));
        c.Fill(shade, new Color(0, 0, 0, 150));
        var line = new RectF(feltRect.X + 22, feltRect.Y + 22, feltRect.W - 44, feltRect.H - 44);
        c.Fill(Shapes.RoundedRectOutline(line, line.H / 2, 2.5f), new Color(190, 230, 190, 60));
        // The gold trim goes on last, over the seam between wood and felt, so the shadow doesn't
        // dim it.
        c.Fill(Shapes.RoundedRectOutline(feltRect, feltRect.H / 2, 3), Palette.Rgb(0xc89b3c));
        return c.Finish();

        // Noise can push a channel outside 0 to 255, and a bare byte cast would wrap: -3 would
        // turn into 253, a bright speck, where this gives 0.
        static byte Clamp(float v) => (byte)Math.Clamp((int)v, 0, 255);
    }

    /// <summary>The lobby: a night-blue glow with soft light spots and faint suit shapes.</summary>
    public static Texture Lobby(int w = 1280, int h = 720)
    {
        var c = new Canvas(w, h);
        c.FillAll(Paint.Radial(new Vector2(w * 0.5f, h * 0.35f), w * 0.75f,
            new GradientStop(0, Palette.Rgb(0x5b3aa8)), new GradientStop(0.5f, Palette.Rgb(0x2a1f66)), new GradientStop(1, Palette.Rgb(0x0e0c2a))));
        // Light beams from the top centre.
        for (int i = -3; i <= 3; i++)
        {
            var top = new Vector2(w / 2f, -40);
            // Seven directions fan out around straight down (y grows downwards), 0.22 radians
            // apart, up to 0.66 either side. The origin lies 40 pixels above the canvas, so the
            // point where the beams meet is out of view.
            float a = MathF.PI / 2 + i * 0.22f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var side = new Vector2(-dir.Y, dir.X);
            var far = top + dir * h * 1.3f;
            // Nested wedges of faint light give each beam a soft edge.
            foreach (float spread in new[] { 90f, 60f, 32f })
                c.Fill(Shapes.Polygon(new[] { top, far + side * spread, far - side * spread }),
                    Paint.Radial(top, h * 1.2f, new Color(190, 170, 255, 14), new Color(190, 170, 255, 0)));
        }
        // The spots and the suits below draw from this one generator in turn. Changing the number
        // of spots, or the order of the calls, moves the suits too.
        var rnd = new Random(12);
        for (int i = 0; i < 28; i++)
        {
            var p = new Vector2(rnd.Next(w), rnd.Next(h));
            float r = 8 + rnd.Next(40);
            c.Fill(Shapes.SoftCircle(p, r, r * 0.6f), new Color(200, 180, 255, (byte)(10 + rnd.Next(22))));
        }
        // Faint suits on a jittered grid, so they never pile up.
        for (int i = 0; i < 12; i++)
        {
            // Steps through the suits so that a row of four holds all of them and the next row is
            // shifted by one. Indexes run 0, 3, 2, 1, then 1, 0, 3, 2, then 2, 1, 0, 3, so no
            // column repeats a suit.
            var suit = Suits.All[(i * 3 + i / 4) % 4];
            // Cell centres of a grid four wide and three high, 320 by 240 pixels each at the
            // default size. The jitter is in fixed pixels, so smaller canvases scatter the suits
            // relatively more.
            var p = new Vector2(w * (i % 4 + 0.5f) / 4 + rnd.Next(-90, 90), h * (i / 4 + 0.5f) / 3 + rnd.Next(-50, 50));
            c.Fill(Suits.Shape(suit, p, 50 + rnd.Next(70)), new Color(255, 255, 255, 11));
        }
        // Darker floor so bottom bars read well.
        c.Fill(Shapes.Rect(new RectF(0, h * 0.7f, w, h * 0.3f)), Paint.Vertical(h * 0.7f, h, new Color(0, 0, 0, 0), new Color(0, 0, 0, 120)));
        return c.Finish();
    }

    /// <summary>A gold glow the shape of a card, clear in the middle, to lay over a card that needs attention.</summary>
    public static Texture CardGlow()
    {
        const int pad = 24;
        // The texture extends 24 pixels past the card on each side, so an overlay must be offset
        // by that much to line up.
        int w = CardArt.Width + pad * 2, h = CardArt.Height + pad * 2;
        var c = new Canvas(w, h);
        var card = new RectF(pad, pad, CardArt.Width, CardArt.Height);
        var cardMask = Shapes.RoundedRect(card, 12);
        c.Glow(cardMask, 6, 10, new Color(255, 214, 90, 230));
        // The glow also covers the card's area, so that is erased to let the real card show
        // through. The outline must follow, or the erase would cut into it.
        c.Fill(cardMask, Color.White, BlendMode.Erase);
        c.Fill(Shapes.RoundedRectOutline(new RectF(card.X - 2, card.Y - 2, card.W + 4, card.H + 4), 13, 4), Palette.Rgb(0xffe27a));
        return c.Finish();
    }

    /// <summary>A white ring (the widget tints and fills it round as the turn runs).</summary>
    public static Texture TimerRing()
    {
        var c = new Canvas(128, 128);
        c.Ring(new Vector2(64, 64), 62, 10, Color.White);
        return c.Finish();
    }

    /// <summary>Twelve dots fading round a circle; the loader turns it.</summary>
    public static Texture Spinner()
    {
        var c = new Canvas(128, 128);
        var centre = new Vector2(64, 64);
        for (int i = 0; i < 12; i++)
        {
            // Starts at the top and goes clockwise, since y grows downwards.
            float a = -MathF.PI / 2 + MathF.Tau * i / 12;
            var p = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 46;
            // Dots grow with i: the first has radius 4.3 and alpha 57, the last radius 8 and alpha
            // 255. They reach 54 pixels from the centre, so turning the texture doesn't clip them.
            float t = (i + 1) / 12f;
            c.FillCircle(p, 4 + 4 * t, new Color(255, 255, 255, (byte)(40 + 215 * t)));
        }
        return c.Finish();
    }

    public static Texture Life(bool held)
    {
        var c = new Canvas(64, 64);
        // Both states use this same heart, so losing a life doesn't shift the icon. It spans y 7
        // to 59, and growing it by 2.5 for the rim still fits the 64 pixel canvas.
        var heart = Suits.Shape(Suit.Hearts, new Vector2(32, 33), 52);
        if (held)
        {
            var rim = heart.Dilate(2.5f);
            c.Shadow(rim, new Vector2(0, 2), 3, new Color(0, 0, 0, 120));
            c.Fill(rim, Color.White);
            c.Fill(heart, Paint.Radial(new Vector2(24, 22), 40, Palette.Rgb(0xff6b6b), Palette.Rgb(0xb3121f)));
            c.Fill(Shapes.Ellipse(new Vector2(21, 22), 7, 4.5f, -0.6f).Blur(1.5f), new Color(255, 255, 255, 170));
        }
        else
        {
            // The grown shape is painted first, and the heart on top leaves only its border
            // showing.
            c.Fill(heart.Dilate(2.5f), new Color(40, 40, 46, 200));
            c.Fill(heart, Paint.Vertical(8, 58, Palette.Rgb(0x6a6d75), Palette.Rgb(0x3d3f46)));
            // A crack across the lost life.
            c.DrawPolyline(new Vector2[] { new(30, 12), new(26, 26), new(36, 34), new(30, 50) }, 3, new Color(30, 30, 34));
        }
        return c.Finish();
    }
}
