using System.Collections;

namespace Engine.Timing;

/// <summary>A running timed sequence (coroutine). Yield it from another sequence to wait for its end.</summary>
public sealed class Routine
{
    internal readonly Behaviour? Owner;
    internal readonly Stack<IEnumerator> Stack = new();
    internal WaitInstruction.Kinds WaitKind;
    internal double WaitUntilTime;
    internal Func<bool>? Condition;
    internal Routine? WaitingFor;
    internal Tweening.Tween? WaitingTween;
    internal long YieldFrame;
    internal long YieldFixedStep;

    internal Routine(Behaviour? owner) => Owner = owner;

    /// <summary>True until the sequence finishes, fails or is stopped.</summary>
    public bool IsRunning { get; internal set; } = true;
}
