using System.Numerics;

namespace Engine.Graphics.Raster;

/// <summary>Point-list helpers for building shapes.</summary>
public static class Geometry
{
    public static Vector2[] EllipsePoints(Vector2 centre, float rx, float ry, int segments, float rotation = 0)
    {
        var pts = new Vector2[segments];
        float c = MathF.Cos(rotation), s = MathF.Sin(rotation);
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            float x = MathF.Cos(a) * rx, y = MathF.Sin(a) * ry;
            pts[i] = centre + new Vector2(x * c - y * s, x * s + y * c);
        }
        return pts;
    }

    /// <summary>A regular star (or polygon when the radii match), the first point straight up.</summary>
    public static Vector2[] Star(Vector2 centre, float outer, float inner, int points, float rotation = 0)
    {
        var pts = new Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = rotation - MathF.PI / 2 + MathF.PI * i / points;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return pts;
    }

    public static Vector2[] RegularPolygon(Vector2 centre, float radius, int sides, float rotation = 0)
    {
        var pts = new Vector2[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = rotation - MathF.PI / 2 + MathF.Tau * i / sides;
            pts[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return pts;
    }

    /// <summary>Points along an elliptical arc from one angle to another (radians, clockwise with y down), ends included.</summary>
    public static Vector2[] Arc(Vector2 centre, float rx, float ry, float from, float to, int segments = 24)
    {
        var pts = new Vector2[segments + 1];
        for (int i = 0; i <= segments; i++)
        {
            float a = from + (to - from) * i / segments;
            pts[i] = centre + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
        }
        return pts;
    }

    public static Vector2[] Transform(IEnumerable<Vector2> points, Matrix3x2 m) => points.Select(p => Vector2.Transform(p, m)).ToArray();

    /// <summary>Maps points given in a unit box (0..1) into a rectangle.</summary>
    public static Vector2[] Fit(IEnumerable<Vector2> unitPoints, float x, float y, float w, float h) =>
        unitPoints.Select(p => new Vector2(x + p.X * w, y + p.Y * h)).ToArray();
}
