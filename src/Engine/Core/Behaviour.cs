using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Engine.Timing;

namespace Engine;

/// <summary>
/// Game logic attached to a <see cref="Node"/> with <see cref="Node.Add{T}"/>. Lifecycle, in order:
/// <see cref="OnCreated"/> (at once), <see cref="OnActivated"/> (whenever it becomes enabled on an active node),
/// <see cref="OnFirstFrame"/> (before its first update), then each frame <see cref="OnFixedStep"/> (as many as owed),
/// <see cref="OnFrame"/>, <see cref="OnLateFrame"/>; <see cref="OnDeactivated"/> when disabled or its node goes
/// inactive; <see cref="OnDestroyed"/> in the destroy phase. <see cref="OnAppPaused"/> and <see cref="OnAppQuit"/>
/// reach every live behaviour. A behaviour that is not live gets no updates and no input.
/// </summary>
public abstract class Behaviour
{
    private bool _enabled = true;
    private Dictionary<string, Action>? _steps;

    /// <summary>The node this behaviour is attached to.</summary>
    public Node Node { get; private set; } = null!;
    public Game Game => Node.Game;
    public Clock Clock => Node.Game.Clock;
    public Platform.HostServices Services => Node.Game.Services;

    /// <summary>Switches updates and input for this behaviour alone.</summary>
    public bool Enabled
    {
        get => _enabled;
        set { if (_enabled == value) return; _enabled = value; RefreshLive(); }
    }

    /// <summary>Enabled, not destroyed, and on a node active in the hierarchy.</summary>
    public bool IsLive { get; private set; }
    public bool IsDestroyed { get; private set; }
    internal bool Started;

    protected virtual void OnCreated() { }
    protected virtual void OnActivated() { }
    protected virtual void OnFirstFrame() { }
    protected virtual void OnFrame() { }
    protected virtual void OnLateFrame() { }
    protected virtual void OnFixedStep() { }
    protected virtual void OnDeactivated() { }
    protected virtual void OnDestroyed() { }
    protected virtual void OnAppPaused(bool paused) { }
    protected virtual void OnAppQuit() { }

    internal void Attach(Node node)
    {
        Node = node;
        node.Behaviours.Add(this);
        node.Game.Register(this);
        node.Game.Guard(this, static b => b.OnCreated());
        RefreshLive();
    }

    internal void RefreshLive()
    {
        bool live = !IsDestroyed && _enabled && Node.ActiveInHierarchy;
        if (live == IsLive) return;
        IsLive = live;
        if (live)
        {
            Game.Guard(this, static b => b.OnActivated());
        }
        else
        {
            Game.Routines.StopAll(this);
            Game.Guard(this, static b => b.OnDeactivated());
        }
    }

    internal void QueueDestroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        RefreshLive();
        Game.Routines.StopAll(this);
        Game.QueueDestroyed(this);
    }

    internal void RunStart() => OnFirstFrame();
    internal void RunFrame() => OnFrame();
    internal void RunLateFrame() => OnLateFrame();
    internal void RunFixedStep() => OnFixedStep();
    internal void RunDestroyed() => OnDestroyed();
    internal void RunPaused(bool paused) => OnAppPaused(paused);
    internal void RunQuit() => OnAppQuit();

    /// <summary>Removes this behaviour alone from its node.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        Node.Behaviours.Remove(this);
        QueueDestroy();
    }

    // ----- timed sequences -----

    /// <summary>
    /// Starts a timed sequence: it runs at once up to its first yield, then resumes in the coroutine phase of
    /// later frames. It stops when this behaviour is deactivated or destroyed. Yield null (next frame),
    /// <see cref="Wait"/> instructions, another IEnumerator (runs nested), a <see cref="Routine"/> or a tween.
    /// </summary>
    public Routine StartRoutine(IEnumerator steps) => Game.Routines.Start(this, steps);
    public void StopRoutine(Routine? routine) { if (routine is not null) Game.Routines.Stop(routine); }
    public void StopAllRoutines() => Game.Routines.StopAll(this);

    /// <summary>Runs an action after a delay (scaled time unless <paramref name="realTime"/>); ends with this behaviour.</summary>
    public ScheduledCall Delay(float seconds, Action action, bool realTime = false) =>
        Game.Scheduler.Add(this, null, seconds, -1, realTime, action, null);

    /// <summary>Runs an action after <paramref name="first"/> seconds and then every <paramref name="interval"/>.</summary>
    public ScheduledCall Repeat(float first, float interval, Action action, bool realTime = false) =>
        Game.Scheduler.Add(this, null, first, MathF.Max(0, interval), realTime, action, null);

    /// <summary>Registers a named step for <see cref="Schedule"/>; otherwise names resolve to parameterless methods.</summary>
    protected void RegisterStep(string name, Action step) => (_steps ??= new())[name] = step;

    /// <summary>Runs the named step once after <paramref name="delay"/> seconds (scaled time).</summary>
    public void Schedule(string step, float delay) => ScheduleNamed(step, delay, -1);

    /// <summary>Runs the named step after <paramref name="delay"/>, then every <paramref name="interval"/> seconds.</summary>
    public void ScheduleRepeating(string step, float delay, float interval) => ScheduleNamed(step, delay, MathF.Max(0, interval));

    /// <summary>Cancels every pending run of the named step.</summary>
    public void Unschedule(string step) => Game.Scheduler.CancelNamed(this, step);

    /// <summary>Cancels every pending call of this behaviour: named steps, delays and repeats.</summary>
    public void UnscheduleAll() => Game.Scheduler.CancelAll(this);

    public bool IsScheduled(string step) => Game.Scheduler.IsPending(this, step);

    /// <summary>True when any named step of this behaviour is pending.</summary>
    public bool IsAnyScheduled() => Game.Scheduler.IsPending(this, null);

    private void ScheduleNamed(string step, float delay, float interval)
    {
        var action = ResolveStep(step);
        if (action is null)
        {
            Game.Services.Log.Error($"{GetType().Name} has no step named '{step}'");
            return;
        }
        Game.Scheduler.Add(this, null, delay, interval, false, action, step);
    }

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> StepMethods = new();

    private Action? ResolveStep(string name)
    {
        if (_steps is not null && _steps.TryGetValue(name, out var registered)) return registered;
        var method = StepMethods.GetOrAdd((GetType(), name), static key =>
        {
            for (var t = key.Item1; t is not null && t != typeof(Behaviour); t = t.BaseType)
            {
                var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                    null, Type.EmptyTypes, null);
                if (m is not null) return m;
            }
            return null;
        });
        if (method is null) return null;
        if (method.ReturnType == typeof(void)) return (Action)Delegate.CreateDelegate(typeof(Action), this, method);
        return () =>
        {
            try { method.Invoke(this, null); }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
        };
    }
}
