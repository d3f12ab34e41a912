using System.Numerics;
using Engine.Graphics;
using Engine.Rendering;
using Engine.Tweening;

namespace Engine.UI;

/// <summary>A behaviour that draws into its node's rectangle, tinted by <see cref="Color"/> and the node's alpha.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;
    /// <summary>A second tint that controls apply for their pressed/disabled look, multiplied with <see cref="Color"/>.</summary>
    public Color StateTint { get; set; } = Color.White;

    /// <summary>Called while the tree is drawn, in display order. <paramref name="toScreen"/> maps local canvas units to window pixels.</summary>
    protected internal abstract void Draw(DrawContext ctx, in Matrix3x2 toScreen, float alpha);

    /// <summary>Tweens the tint colour.</summary>
    public Tween TintTo(Color target, float seconds)
    {
        var t = new Tween
        {
            Target = Node, GraphicTarget = this, Property = TweenProperty.Color,
            To = Tween.ToVector(target), Duration = MathF.Max(0, seconds),
        };
        return Game.Tweens.Add(t);
    }

    /// <summary>The colour to draw with: tint, state tint and the subtree's alpha together.</summary>
    protected Color DrawColor(float alpha) => Faded(StateTint == Color.White ? Color : Color * StateTint, alpha);

    protected static Color Faded(Color c, float alpha) => alpha >= 1f ? c : c.WithAlpha(Math.Clamp(alpha, 0f, 1f));
}
