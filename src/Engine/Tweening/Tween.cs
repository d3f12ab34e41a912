using System.Numerics;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>What a tween drives. World and local moves of one axis share a slot, so either replaces the other.</summary>
public enum TweenProperty
{
    Position, PositionX, PositionY, LocalPosition, LocalX, LocalY,
    Scale, Rotation, Alpha, Size, Color, Fill, Value,
}

public enum LoopMode
{
    /// <summary>Each cycle starts again from the start value.</summary>
    Restart,
    /// <summary>Cycles alternate forwards and backwards.</summary>
    PingPong,
}

/// <summary>
/// One running animation of a node property. Made by the node's tween methods (e.g. <see cref="Node.MoveTo"/>)
/// and configured fluently: <c>node.ScaleTo(1, 0.3f).WithEase(Ease.OutBack).OnDone(Close)</c>.
/// The start value is read when the tween starts (after its delay).
/// </summary>
public sealed class Tween
{
    internal Node Target = null!;
    internal Graphic? GraphicTarget;
    internal TweenProperty Property;
    internal string? Channel;
    internal Vector4 Start, To;
    internal bool HasFrom;
    internal bool Started;
    internal Action<float>? ValueSetter;
    internal Func<float, float>? Curve;
    internal Action? StepCallback;
    internal Action? DoneCallback;
    internal double Elapsed;
    internal long CreatedFrame;

    public float Duration { get; internal set; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    /// <summary>Number of cycles; -1 repeats for ever.</summary>
    public int Loops { get; private set; } = 1;
    public LoopMode LoopMode { get; private set; }
    /// <summary>Runs on real time, unaffected by the time scale.</summary>
    public bool RealTime { get; private set; }
    /// <summary>True until it completes or is cancelled or replaced.</summary>
    public bool IsActive { get; internal set; } = true;
    public bool IsCompleted { get; internal set; }
    public Node Node => Target;
    public TweenProperty Kind => Property;

    /// <summary>Starts from this value instead of the property's value when the tween starts.</summary>
    public Tween From(float value) { Start = new Vector4(value, 0, 0, 0); HasFrom = true; return this; }
    public Tween From(Vector2 value) { Start = new Vector4(value, 0, 0); HasFrom = true; return this; }
    public Tween From(Vector3 value) { Start = new Vector4(value, 0); HasFrom = true; return this; }
    public Tween From(Graphics.Color value) { Start = ToVector(value); HasFrom = true; return this; }

    public Tween WithEase(Ease ease) { Ease = ease; Curve = null; return this; }
    /// <summary>A custom curve mapping progress 0..1 to eased progress.</summary>
    public Tween WithCurve(Func<float, float> curve) { Curve = curve; return this; }
    public Tween WithDelay(float seconds) { Delay = MathF.Max(0, seconds); return this; }
    public Tween WithLoops(int loops, LoopMode mode = LoopMode.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopMode = mode;
        return this;
    }
    public Tween UseRealTime(bool realTime = true) { RealTime = realTime; return this; }
    /// <summary>Called after each step has been applied.</summary>
    public Tween OnStep(Action step) { StepCallback += step; return this; }
    /// <summary>Called once when the tween reaches its end (not when cancelled or replaced).</summary>
    public Tween OnDone(Action done) { DoneCallback += done; return this; }

    /// <summary>Stops the tween; with <paramref name="jumpToEnd"/> it first applies its end value and completes.</summary>
    public void Cancel(bool jumpToEnd = false)
    {
        if (!IsActive) return;
        if (jumpToEnd)
        {
            if (!Started) Capture();
            Apply(EndProgress());
            IsActive = false;
            IsCompleted = true;
            StepCallback?.Invoke();
            DoneCallback?.Invoke();
            return;
        }
        IsActive = false;
    }

    internal float EndProgress() => LoopMode == LoopMode.PingPong && Loops > 0 && Loops % 2 == 0 ? 0f : 1f;

    internal float Eased(float p) => Curve is not null ? Curve(p) : Easing.Evaluate(Ease, p);

    internal int Slot => Property switch
    {
        TweenProperty.Position or TweenProperty.LocalPosition => 0,
        TweenProperty.PositionX or TweenProperty.LocalX => 1,
        TweenProperty.PositionY or TweenProperty.LocalY => 2,
        _ => (int)Property,
    };

    /// <summary>Reads the current value of the property as the start value (unless one was given).</summary>
    internal void Capture()
    {
        Started = true;
        if (HasFrom) return;
        var n = Target;
        Start = Property switch
        {
            TweenProperty.Position => V(n.WorldPosition),
            TweenProperty.PositionX => new Vector4(n.WorldPosition.X, 0, 0, 0),
            TweenProperty.PositionY => new Vector4(n.WorldPosition.Y, 0, 0, 0),
            TweenProperty.LocalPosition => V(n.LocalPosition),
            TweenProperty.LocalX => new Vector4(n.LocalPosition.X, 0, 0, 0),
            TweenProperty.LocalY => new Vector4(n.LocalPosition.Y, 0, 0, 0),
            TweenProperty.Scale => V(n.Scale),
            TweenProperty.Rotation => new Vector4(n.Rotation, 0),
            TweenProperty.Alpha => new Vector4(n.Alpha, 0, 0, 0),
            TweenProperty.Size => V(n.Size),
            TweenProperty.Color => GraphicTarget is null ? default : ToVector(GraphicTarget.Color),
            TweenProperty.Fill => new Vector4((GraphicTarget as Image)?.FillAmount ?? 0, 0, 0, 0),
            _ => Start,
        };
    }

    internal void Apply(float eased)
    {
        var v = Start + (To - Start) * eased;
        var n = Target;
        switch (Property)
        {
            case TweenProperty.Position: n.WorldPosition = new Vector2(v.X, v.Y); break;
            case TweenProperty.PositionX: n.WorldPosition = new Vector2(v.X, n.WorldPosition.Y); break;
            case TweenProperty.PositionY: n.WorldPosition = new Vector2(n.WorldPosition.X, v.X); break;
            case TweenProperty.LocalPosition: n.LocalPosition = new Vector2(v.X, v.Y); break;
            case TweenProperty.LocalX: n.SetLocalX(v.X); break;
            case TweenProperty.LocalY: n.SetLocalY(v.X); break;
            case TweenProperty.Scale: n.Scale = new Vector2(v.X, v.Y); break;
            case TweenProperty.Rotation: n.Rotation = new Vector3(v.X, v.Y, v.Z); break;
            case TweenProperty.Alpha: n.Alpha = v.X; break;
            case TweenProperty.Size: n.Size = new Vector2(v.X, v.Y); break;
            case TweenProperty.Color: if (GraphicTarget is not null) GraphicTarget.Color = ToColor(v); break;
            case TweenProperty.Fill: if (GraphicTarget is Image img) img.FillAmount = v.X; break;
            case TweenProperty.Value: ValueSetter?.Invoke(v.X); break;
        }
    }

    internal static Vector4 V(Vector2 v) => new(v.X, v.Y, 0, 0);

    internal static Vector4 ToVector(Graphics.Color c) => new(c.R, c.G, c.B, c.A);

    private static Graphics.Color ToColor(Vector4 v) => new(B(v.X), B(v.Y), B(v.Z), B(v.W));

    private static byte B(float f) => (byte)Math.Clamp(MathF.Round(f), 0, 255);
}
