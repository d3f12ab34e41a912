/*
 * Keeps a list of sequences and moves each forward until its next yield. Start runs a sequence at
 * once up to its first wait; after that the three tick methods, one per phase, ask Ready whether a
 * wait is over and call Step if so. A Routine holds a stack of enumerators, so a yielded
 * IEnumerator runs as a nested call, and its wait fields carry state from Step to Ready. Stopping
 * only marks a routine, and the frame tick later drops it from the list.
 */
using System.Collections;
using Engine.Tweening;
using Kinds = Engine.Timing.WaitInstruction.Kinds;

namespace Engine.Timing;

/// <summary>Runs timed sequences: resumes each one in the phase its last yield asked for.</summary>
public sealed class RoutineRunner
{
    private readonly Clock _clock;
    private readonly List<Routine> _routines = new();
    private readonly Action<Behaviour?, Exception> _onError;
    private readonly Action<string> _warn;

    internal RoutineRunner(Clock clock, Action<Behaviour?, Exception> onError, Action<string> warn)
    {
        _clock = clock;
        _onError = onError;
        _warn = warn;
    }

    public int RunningCount
    {
        get { int n = 0; foreach (var r in _routines) if (r.IsRunning) n++; return n; }
    }

    /// <summary>Starts a sequence with no owner; it runs until it ends or is stopped.</summary>
    public Routine Start(IEnumerator steps) => Start(null, steps);

    /// <summary>
    /// The first part of the sequence runs inside this call, so the returned routine may already
    /// have finished or failed.
    /// </summary>
    internal Routine Start(Behaviour? owner, IEnumerator steps)
    {
        var r = new Routine(owner);
        if (owner is not null && !owner.IsLive)
        {
            // An inactive behaviour cannot run sequences; the handle comes back already finished.
            _warn($"{owner.GetType().Name} is not active: its timed sequence was not started");
            r.IsRunning = false;
            return r;
        }
        r.Stack.Push(steps);
        _routines.Add(r);
        Step(r);
        return r;
    }

    public void Stop(Routine r)
    {
        // The routine stays in the list, which makes stopping possible while Tick or StopAll is
        // walking it.
        r.IsRunning = false;
        r.Stack.Clear();
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in _routines) if (r.Owner == owner) Stop(r);
    }

    /// <summary>The coroutine phase: resumes sequences waiting for a frame, a time or a condition.</summary>
    internal void TickFrame() => Tick(fixedPhase: false, endOfFrame: false);
    internal void TickFixed() => Tick(fixedPhase: true, endOfFrame: false);
    internal void TickEndOfFrame() => Tick(fixedPhase: false, endOfFrame: true);

    private void Tick(bool fixedPhase, bool endOfFrame)
    {
        // The count is taken first because a step may start routines; those have already run to
        // their first yield and wait for a later tick.
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning) continue;
            if (Ready(r, fixedPhase, endOfFrame)) Step(r);
        }
        if (!fixedPhase && !endOfFrame) _routines.RemoveAll(static r => !r.IsRunning);
    }

    private bool Ready(Routine r, bool fixedPhase, bool endOfFrame)
    {
        if (endOfFrame) return r.WaitKind == Kinds.EndOfFrame;
        // A routine that yielded at step count 7 resumes once the count reaches 8.
        if (fixedPhase) return r.WaitKind == Kinds.FixedStep && r.YieldFixedStep < _clock.FixedStepCount;
        if (r.WaitKind is Kinds.EndOfFrame or Kinds.FixedStep) return false;
        if (r.YieldFrame >= _clock.FrameCount) return false; // never resume in the frame that yielded
        // Finishing, failing and being stopped all clear IsRunning, so each of them releases the
        // waiting routine.
        if (r.WaitingFor is not null) return !r.WaitingFor.IsRunning;
        if (r.WaitingTween is not null) return !r.WaitingTween.IsActive;
        return r.WaitKind switch
        {
            Kinds.Seconds => _clock.Time + 1e-9 >= r.WaitUntilTime,
            Kinds.RealSeconds => _clock.UnscaledTime + 1e-9 >= r.WaitUntilTime,
            Kinds.Until => Check(r),
            _ => true,
        };
    }

    private bool Check(Routine r)
    {
        // A condition that throws is reported and ends its routine, while the tick goes on with
        // the others.
        try { return r.Condition!(); }
        catch (Exception e) { _onError(r.Owner, e); Stop(r); return false; }
    }

    private void Step(Routine r)
    {
        // Old waits must go first, since Ready tests WaitingFor and WaitingTween before WaitKind.
        r.WaitingFor = null;
        r.WaitingTween = null;
        r.Condition = null;
        while (r.IsRunning && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e) { _onError(r.Owner, e); Stop(r); return; }
            // Stop has emptied the stack here, so going on to Pop would throw.
            if (!r.IsRunning) return; // stopped from inside its own step
            if (!moved)
            {
                r.Stack.Pop();
                continue; // the enclosing sequence resumes at once
            }
            r.YieldFrame = _clock.FrameCount;
            r.YieldFixedStep = _clock.FixedStepCount;
            // Resets the kind left by an earlier yield; after a stale EndOfFrame, a wait for a
            // routine or tween would be checked in the wrong phase.
            r.WaitKind = Kinds.NextFrame;
            switch (top.Current)
            {
                case IEnumerator nested:
                    // The nested sequence starts in this same step, without costing a frame.
                    r.Stack.Push(nested);
                    continue;
                case WaitInstruction w:
                    r.WaitKind = w.Kind;
                    // The deadline is fixed at the yield: 0.5 seconds asked for at time 2.0 is due
                    // at 2.5.
                    if (w.Kind == Kinds.Seconds) r.WaitUntilTime = _clock.Time + w.Seconds;
                    else if (w.Kind == Kinds.RealSeconds) r.WaitUntilTime = _clock.UnscaledTime + w.Seconds;
                    else if (w.Kind == Kinds.Until) r.Condition = w.Condition;
                    return;
                case Routine other:
                    r.WaitingFor = other;
                    return;
                case Tween tween:
                    r.WaitingTween = tween;
                    return;
                default:
                    return; // null or anything else: next frame
            }
        }
        r.IsRunning = false;
    }

    internal void Clear()
    {
        foreach (var r in _routines) Stop(r);
        _routines.Clear();
    }
}
