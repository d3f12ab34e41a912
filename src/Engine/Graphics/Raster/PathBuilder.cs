using System.Numerics;

namespace Engine.Graphics.Raster;

/// <summary>
/// Builds outlines from lines and Bézier curves, flattened into point contours for
/// <see cref="Shapes.Polygon(IReadOnlyList{IReadOnlyList{Vector2}}, FillRule)"/>.
/// </summary>
public sealed class PathBuilder
{
    private readonly List<List<Vector2>> _contours = new();
    private List<Vector2>? _current;
    private readonly Matrix3x2 _transform;

    /// <summary>Points are passed through <paramref name="transform"/> as they are added (e.g. to draw a unit-sized design at any size).</summary>
    public PathBuilder(Matrix3x2? transform = null) => _transform = transform ?? Matrix3x2.Identity;

    public Vector2 Current { get; private set; }

    public PathBuilder MoveTo(float x, float y)
    {
        _current = new List<Vector2>();
        _contours.Add(_current);
        Current = new Vector2(x, y);
        _current.Add(Vector2.Transform(Current, _transform));
        return this;
    }

    public PathBuilder LineTo(float x, float y)
    {
        if (_current is null) return MoveTo(x, y);
        Current = new Vector2(x, y);
        _current.Add(Vector2.Transform(Current, _transform));
        return this;
    }

    public PathBuilder QuadTo(float cx, float cy, float x, float y)
    {
        var p0 = Current;
        var c = new Vector2(cx, cy);
        var p1 = new Vector2(x, y);
        int n = Steps(p0, c, c, p1);
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)n, u = 1 - t;
            var p = u * u * p0 + 2 * u * t * c + t * t * p1;
            LineTo(p.X, p.Y);
        }
        return this;
    }

    public PathBuilder CubicTo(float c1x, float c1y, float c2x, float c2y, float x, float y)
    {
        var p0 = Current;
        var c1 = new Vector2(c1x, c1y);
        var c2 = new Vector2(c2x, c2y);
        var p1 = new Vector2(x, y);
        int n = Steps(p0, c1, c2, p1);
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)n, u = 1 - t;
            var p = u * u * u * p0 + 3 * u * u * t * c1 + 3 * u * t * t * c2 + t * t * t * p1;
            LineTo(p.X, p.Y);
        }
        return this;
    }

    /// <summary>Closes the current contour (contours are always filled closed; this just starts a fresh one on the next point).</summary>
    public PathBuilder Close()
    {
        _current = null;
        return this;
    }

    public IReadOnlyList<IReadOnlyList<Vector2>> Contours => _contours;

    public Mask ToMask(FillRule rule = FillRule.NonZero) => Shapes.Polygon(_contours, rule);

    /// <summary>Enough straight pieces that each is a couple of output pixels long.</summary>
    private int Steps(Vector2 p0, Vector2 c1, Vector2 c2, Vector2 p1)
    {
        float len = (Vector2.Transform(c1, _transform) - Vector2.Transform(p0, _transform)).Length()
                  + (Vector2.Transform(c2, _transform) - Vector2.Transform(c1, _transform)).Length()
                  + (Vector2.Transform(p1, _transform) - Vector2.Transform(c2, _transform)).Length();
        return Math.Clamp((int)(len / 2), 4, 200);
    }
}
