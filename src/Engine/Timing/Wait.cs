namespace Engine.Timing;

/// <summary>What a timed sequence can yield besides null (next frame), an IEnumerator, a Routine or a tween.</summary>
public sealed class WaitInstruction
{
    internal enum Kinds { NextFrame, Seconds, RealSeconds, EndOfFrame, FixedStep, Until }
    internal readonly Kinds Kind;
    internal readonly float Seconds;
    internal readonly Func<bool>? Condition;

    internal WaitInstruction(Kinds kind, float seconds = 0, Func<bool>? condition = null)
    {
        Kind = kind;
        Seconds = seconds;
        Condition = condition;
    }
}

/// <summary>Yieldable waits for timed sequences.</summary>
public static class Wait
{
    private static readonly WaitInstruction NextFrameInstance = new(WaitInstruction.Kinds.NextFrame);
    private static readonly WaitInstruction EndOfFrameInstance = new(WaitInstruction.Kinds.EndOfFrame);
    private static readonly WaitInstruction FixedStepInstance = new(WaitInstruction.Kinds.FixedStep);

    /// <summary>Resume next frame (same as yielding null).</summary>
    public static WaitInstruction NextFrame => NextFrameInstance;
    /// <summary>Resume after this many seconds of scaled time (frozen while the time scale is 0).</summary>
    public static WaitInstruction Seconds(float seconds) => new(WaitInstruction.Kinds.Seconds, seconds);
    /// <summary>Resume after this many seconds of real time, whatever the time scale.</summary>
    public static WaitInstruction RealSeconds(float seconds) => new(WaitInstruction.Kinds.RealSeconds, seconds);
    /// <summary>Resume late in this frame, after late updates, before the destroy phase.</summary>
    public static WaitInstruction EndOfFrame => EndOfFrameInstance;
    /// <summary>Resume right after the next fixed step.</summary>
    public static WaitInstruction FixedStep => FixedStepInstance;
    /// <summary>Resume in the first frame (after this one) in which the condition holds.</summary>
    public static WaitInstruction Until(Func<bool> condition) => new(WaitInstruction.Kinds.Until, 0, condition);
    /// <summary>Resume in the first frame (after this one) in which the condition no longer holds.</summary>
    public static WaitInstruction While(Func<bool> condition) => new(WaitInstruction.Kinds.Until, 0, () => !condition());
}
