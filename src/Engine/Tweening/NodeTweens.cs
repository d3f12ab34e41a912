using System.Numerics;
using Engine.Tweening;

namespace Engine;

// Tween entry points on nodes; each returns the tween for further configuration.
public sealed partial class Node
{
    private Tween StartTween(TweenProperty property, Vector4 to, float seconds)
    {
        var t = new Tween { Target = this, Property = property, To = to, Duration = MathF.Max(0, seconds) };
        return Game.Tweens.Add(t);
    }

    /// <summary>Moves the pivot to a world position.</summary>
    public Tween MoveTo(Vector2 world, float seconds) => StartTween(TweenProperty.Position, Tween.V(world), seconds);
    public Tween MoveWorldX(float x, float seconds) => StartTween(TweenProperty.PositionX, new Vector4(x, 0, 0, 0), seconds);
    /// <summary>Moves the world height only (x follows whatever else moves it).</summary>
    public Tween MoveWorldY(float y, float seconds) => StartTween(TweenProperty.PositionY, new Vector4(y, 0, 0, 0), seconds);
    public Tween MoveLocalTo(Vector2 local, float seconds) => StartTween(TweenProperty.LocalPosition, Tween.V(local), seconds);
    public Tween MoveLocalX(float x, float seconds) => StartTween(TweenProperty.LocalX, new Vector4(x, 0, 0, 0), seconds);
    public Tween MoveLocalY(float y, float seconds) => StartTween(TweenProperty.LocalY, new Vector4(y, 0, 0, 0), seconds);
    public Tween ScaleTo(Vector2 scale, float seconds) => StartTween(TweenProperty.Scale, Tween.V(scale), seconds);
    public Tween ScaleTo(float scale, float seconds) => ScaleTo(new Vector2(scale, scale), seconds);
    /// <summary>Turns to Euler angles (degrees), interpolating each angle directly (no wrapping).</summary>
    public Tween RotateTo(Vector3 euler, float seconds) => StartTween(TweenProperty.Rotation, new Vector4(euler, 0), seconds);
    /// <summary>Fades this node's group alpha.</summary>
    public Tween FadeTo(float alpha, float seconds) => StartTween(TweenProperty.Alpha, new Vector4(alpha, 0, 0, 0), seconds);
    public Tween ResizeTo(Vector2 size, float seconds) => StartTween(TweenProperty.Size, Tween.V(size), seconds);

    /// <summary>
    /// Animates a plain number from <paramref name="from"/> to <paramref name="to"/>, handing each value to
    /// <paramref name="step"/>. It belongs to this node (ends with it); value tweens replace each other only
    /// when they name the same <paramref name="channel"/>.
    /// </summary>
    public Tween TweenValue(float from, float to, float seconds, Action<float> step, string? channel = null)
    {
        var t = new Tween
        {
            Target = this, Property = TweenProperty.Value, Channel = channel, ValueSetter = step,
            Start = new Vector4(from, 0, 0, 0), To = new Vector4(to, 0, 0, 0), HasFrom = true, Duration = MathF.Max(0, seconds),
        };
        return Game.Tweens.Add(t);
    }

    /// <summary>Cancels every tween of this node, or those of one property.</summary>
    public void CancelTweens(TweenProperty? property = null) => Game.Tweens.Kill(this, property);

    /// <summary>Cancels every move of this node (world or local, both axes or one).</summary>
    public void CancelMoves()
    {
        Game.Tweens.Kill(this, TweenProperty.Position);
        Game.Tweens.Kill(this, TweenProperty.PositionX);
        Game.Tweens.Kill(this, TweenProperty.PositionY);
    }

    public bool IsTweening(TweenProperty? property = null) => Game.Tweens.IsTweening(this, property);
}
