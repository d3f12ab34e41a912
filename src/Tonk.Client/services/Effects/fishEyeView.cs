using System.Numerics;
using Engine;

namespace Tonk.Client.Services.Effects;

/// <summary>Shrinks an item of a horizontal list the farther it sits from the centre line, at every fixed step.</summary>
public sealed class fishEyeView : Behaviour
{
    public float downScale = 0.6f;
    /// <summary>World units from the centre line at which the smallest scale is reached.</summary>
    public float widthLimit = 70;
    public Node? myWidget;
    public float dist;

    protected override void OnCreated() => myWidget ??= Node;

    protected override void OnFixedStep() => Apply();

    public void Apply()
    {
        var w = myWidget ?? Node;
        w.Scale = new Vector2(ScaleAt(w.WorldPosition.X, out dist));
    }

    public float ScaleAt(float worldX, out float used)
    {
        used = MathF.Min(MathF.Abs(worldX), widthLimit);
        float t = widthLimit <= 0 ? 1 : Math.Clamp(used / widthLimit, 0, 1);
        return 1 + (downScale - 1) * t;
    }
}
