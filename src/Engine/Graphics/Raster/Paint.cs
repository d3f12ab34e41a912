using System.Numerics;

namespace Engine.Graphics.Raster;

/// <summary>Where a colour stops along a gradient (offset 0 to 1).</summary>
public readonly record struct GradientStop(float Offset, Color Color);

/// <summary>The colour a filled shape takes at each pixel: a plain colour or a gradient.</summary>
public abstract class Paint
{
    /// <summary>Colour at the centre of pixel (x, y).</summary>
    public abstract Color At(int x, int y);

    /// <summary>Colours of a run of pixels on one row; gradients override it to step along the row cheaply.</summary>
    public virtual void Row(int y, int x0, Span<Color> colours)
    {
        for (int i = 0; i < colours.Length; i++) colours[i] = At(x0 + i, y);
    }

    public static Paint Solid(Color c) => new SolidPaint(c);

    public static Paint Linear(Vector2 from, Vector2 to, params GradientStop[] stops) => new LinearGradient(from, to, stops);
    public static Paint Linear(Vector2 from, Vector2 to, Color a, Color b) => new LinearGradient(from, to, [new(0, a), new(1, b)]);

    public static Paint Radial(Vector2 centre, float radius, params GradientStop[] stops) => new RadialGradient(centre, radius, stops);
    public static Paint Radial(Vector2 centre, float radius, Color inner, Color outer) => new RadialGradient(centre, radius, [new(0, inner), new(1, outer)]);

    /// <summary>Vertical gradient over a rectangle, the most common case for buttons and panels.</summary>
    public static Paint Vertical(float top, float bottom, Color a, Color b) => Linear(new Vector2(0, top), new Vector2(0, bottom), a, b);

    /// <summary>Any colour function of the pixel position (noise, patterns).</summary>
    public static Paint Custom(Func<int, int, Color> colourAt) => new FunctionPaint(colourAt);

    public static implicit operator Paint(Color c) => new SolidPaint(c);
}

public sealed class FunctionPaint(Func<int, int, Color> colourAt) : Paint
{
    public override Color At(int x, int y) => colourAt(x, y);
}

public sealed class SolidPaint(Color color) : Paint
{
    public Color Color { get; } = color;
    public override Color At(int x, int y) => Color;
}

/// <summary>Common part of gradients: a 256-entry colour table indexed by position along the gradient.</summary>
public abstract class GradientPaint : Paint
{
    private readonly Color[] _table = new Color[256];

    protected GradientPaint(GradientStop[] stops)
    {
        if (stops.Length == 0) throw new ArgumentException("a gradient needs at least one stop", nameof(stops));
        var sorted = stops.OrderBy(s => s.Offset).ToArray();
        for (int i = 0; i < 256; i++)
        {
            float t = i / 255f;
            int k = 0;
            while (k < sorted.Length - 1 && sorted[k + 1].Offset < t) k++;
            var a = sorted[k];
            var b = k + 1 < sorted.Length ? sorted[k + 1] : a;
            float span = b.Offset - a.Offset;
            float f = span <= 1e-6f ? (t >= b.Offset ? 1 : 0) : (t - a.Offset) / span;
            _table[i] = t <= sorted[0].Offset ? sorted[0].Color : Color.Lerp(a.Color, b.Color, f);
        }
    }

    protected Color Lookup(float t)
    {
        int i = (int)(t * 255f + 0.5f);
        return _table[i < 0 ? 0 : i > 255 ? 255 : i];
    }
}

public sealed class LinearGradient : GradientPaint
{
    private readonly Vector2 _from, _dir;

    public LinearGradient(Vector2 from, Vector2 to, GradientStop[] stops) : base(stops)
    {
        _from = from;
        var d = to - from;
        float len2 = d.LengthSquared();
        _dir = len2 < 1e-6f ? Vector2.Zero : d / len2;
    }

    public override Color At(int x, int y) => Lookup(Vector2.Dot(new Vector2(x + 0.5f, y + 0.5f) - _from, _dir));

    public override void Row(int y, int x0, Span<Color> colours)
    {
        float t = Vector2.Dot(new Vector2(x0 + 0.5f, y + 0.5f) - _from, _dir);
        for (int i = 0; i < colours.Length; i++, t += _dir.X) colours[i] = Lookup(t);
    }
}

public sealed class RadialGradient : GradientPaint
{
    private readonly Vector2 _centre;
    private readonly float _invRadius;

    public RadialGradient(Vector2 centre, float radius, GradientStop[] stops) : base(stops)
    {
        _centre = centre;
        _invRadius = radius <= 0 ? 0 : 1f / radius;
    }

    public override Color At(int x, int y) => Lookup((new Vector2(x + 0.5f, y + 0.5f) - _centre).Length() * _invRadius);
}
