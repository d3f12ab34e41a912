using System.Globalization;
using System.Numerics;
using Engine;

namespace Tonk.Client.Services.Effects;

/// <summary>Shrinks an element by its straight-line distance to a centre object, every frame.</summary>
public sealed class CustomeFish : Behaviour
{
    public float _minLimit = 0.7f;
    public float _maxLimit = 1f;
    /// <summary>World units at which the smallest scale is reached.</summary>
    public float _divident = 2;
    public Node? center;
    public Node? _rect;

    protected override void OnCreated() => _rect ??= Node;

    protected override void OnFrame() => Apply();

    public void Apply()
    {
        if (center is null || center.IsDestroyed) return;
        var r = _rect ?? Node;
        r.Scale = new Vector2(ScaleAt(Vector2.Distance(r.WorldPosition, center.WorldPosition)));
    }

    /// <summary>Makes a list row a carousel item: full size in the middle of the view, a little smaller toward its edges.</summary>
    public static CustomeFish Attach(Node item, Node? view, float minScale = 0.88f, float reach = 16)
    {
        var f = item.Add<CustomeFish>();
        f.center = view;
        f._minLimit = minScale;
        f._divident = reach;
        return f;
    }

    public float ScaleAt(float distance)
    {
        // Rounded to two decimals, so the scale does not shimmer with sub-pixel moves.
        float d = float.Parse(distance.ToString("F2", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        float t = _divident <= 0 ? 1 : Math.Clamp(d / _divident, 0, 1);
        return _maxLimit + (_minLimit - _maxLimit) * t;
    }
}
