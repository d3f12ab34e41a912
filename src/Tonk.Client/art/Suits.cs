/*
 * Builds suit masks from outlines defined around the origin, one unit tall with y pointing down.
 * Shape makes a single matrix for size, turn and position, and the outline helpers apply it to
 * their points. Spades and clubs are unions of several pieces and share the same stem.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Graphics.Raster;
using Tonk.Rules.Cards;

namespace Tonk.Client.Art;

/// <summary>Suit outlines of our own design, drawn as filled paths in a unit box and scaled to any size.</summary>
internal static class Suits
{
    /// <summary>
    /// UiArt.Lobby indexes this with 0 to 3, so it needs four entries, and their order affects that
    /// picture.
    /// </summary>
    public static readonly Suit[] All = [Suit.Spades, Suit.Hearts, Suit.Clubs, Suit.Diamonds];

    public static char Letter(Suit s) => Card.Letter(s);
    public static bool IsRed(Suit s) => s is Suit.Hearts or Suit.Diamonds;
    public static Color Colour(Suit s) => IsRed(s) ? Palette.CardRed : Palette.CardBlack;

    /// <summary>The suit shape centred on <paramref name="centre"/>, <paramref name="height"/> pixels tall, optionally upside down.</summary>
    public static Mask Shape(Suit suit, Vector2 centre, float height, bool upsideDown = false)
    {
        // The leftmost matrix applies first. Turning must come before the translation, or the
        // shape would swing round the canvas origin instead of its own centre.
        var m = Matrix3x2.CreateScale(height) * (upsideDown ? Matrix3x2.CreateRotation(MathF.PI) : Matrix3x2.Identity) * Matrix3x2.CreateTranslation(centre);
        return suit switch
        {
            Suit.Hearts => Shapes.Polygon(Geometry.Transform(HeartOutline(), m)),
            Suit.Diamonds => DiamondPath(m).ToMask(),
            Suit.Spades => Mask.Union(Shapes.Polygon(Geometry.Transform(SpadeBody(), m)), Stem(m)),
            _ => Club(m, height),
        };
    }

    // A heart from the classic parametric curve, fitted to the box [-0.45, 0.45] × [-0.5, 0.5].
    private static Vector2[] HeartOutline(float top = -0.5f, float bottom = 0.5f)
    {
        const int n = 120;
        var raw = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float t = MathF.Tau * i / n;
            float s = MathF.Sin(t);
            // The y value is negated because the curve is defined with y upwards, while canvas y
            // grows downwards.
            raw[i] = new Vector2(16 * s * s * s, -(13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t)));
        }
        float minY = raw.Min(p => p.Y), maxY = raw.Max(p => p.Y);
        float scale = (bottom - top) / (maxY - minY);
        // Height is fitted exactly to top and bottom using the sampled extremes. Width uses the
        // same scale times 0.93, about 0.51 either side of the centre at the default height.
        return raw.Select(p => new Vector2(p.X * scale * 0.93f, top + (p.Y - minY) * scale)).ToArray();
    }

    // The spade's body is a heart turned over, leaving room for the stem below.
    private static Vector2[] SpadeBody() => HeartOutline(-0.5f, 0.3f).Select(p => new Vector2(p.X * 1.08f, -0.2f - p.Y)).ToArray();

    private static Mask Stem(Matrix3x2 m)
    {
        var path = new PathBuilder(m)
            .MoveTo(-0.035f, 0.05f)
            .QuadTo(-0.04f, 0.38f, -0.22f, 0.5f)
            .LineTo(0.22f, 0.5f)
            .QuadTo(0.04f, 0.38f, 0.035f, 0.05f)
            .Close();
        return path.ToMask();
    }

    private static Mask Club(Matrix3x2 m, float height)
    {
        // Circles take a radius in pixels and do not pass through the matrix, so height must match
        // the scale in m. A height of 100 gives r = 21.5.
        float r = 0.215f * height;
        var top = Vector2.Transform(new Vector2(0, -0.27f), m);
        var left = Vector2.Transform(new Vector2(-0.235f, 0.07f), m);
        var right = Vector2.Transform(new Vector2(0.235f, 0.07f), m);
        // This triangle closes the gap between the three circles.
        var middle = Shapes.Polygon(Geometry.Transform(new Vector2[] { new(0, -0.2f), new(-0.2f, 0.1f), new(0.2f, 0.1f) }, m));
        return Mask.Union(Shapes.Circle(top, r), Shapes.Circle(left, r), Shapes.Circle(right, r), middle, Stem(m));
    }

    private static PathBuilder DiamondPath(Matrix3x2 m) => new PathBuilder(m)
        .MoveTo(0, -0.5f)
        .QuadTo(0.16f, -0.2f, 0.37f, 0)
        .QuadTo(0.16f, 0.2f, 0, 0.5f)
        .QuadTo(-0.16f, 0.2f, -0.37f, 0)
        .QuadTo(-0.16f, -0.2f, 0, -0.5f)
        .Close();
}
