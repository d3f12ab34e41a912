/*
 * Tests routines: iterator methods that a behaviour starts and the host's frames resume. A test
 * builds a host with a fixed frame step, starts routines on an empty behaviour, runs a counted
 * number of frames and checks which flags or log entries appeared. Frame count times step gives
 * the elapsed time, so changing a step means recounting the frames.
 */
using System.Collections;
using Engine.Hosting;
using Engine.Timing;

namespace Engine.Tests.Timing;

public class RoutineTests
{
    /// <summary>
    /// Routines are started on a behaviour and end with it, so an empty one is enough to own them.
    /// </summary>
    private sealed class Host : Behaviour { }

    /// <summary>
    /// The host comes back with the behaviour because the caller has to dispose of it.
    /// </summary>
    private static (HeadlessHost host, Host b) Make(float step = 0.1f)
    {
        var host = new HeadlessHost(new HeadlessOptions { FrameStep = step });
        return (host, host.Game.AddNode().Add<Host>());
    }

    [Fact]
    public void A_real_time_wait_is_not_slowed_by_time_scale_zero_but_a_scaled_wait_is_frozen()
    {
        var (host, b) = Make();
        using var _ = host;
        host.Game.Clock.TimeScale = 0;
        bool real = false, scaled = false;
        b.StartRoutine(Seq(Wait.RealSeconds(0.5f), () => real = true));
        b.StartRoutine(Seq(Wait.Seconds(0.5f), () => scaled = true));
        // Four frames make 0.4 s, short of the 0.5 s wait; two more make 0.6 s and end it.
        host.RunFrames(4);
        Assert.False(real);
        host.RunFrames(2);
        Assert.True(real);
        // These 20 frames add no scaled time, so the scaled wait still needs its full 0.5 s once
        // the scale returns to 1.
        host.RunFrames(20);
        Assert.False(scaled);
        host.Game.Clock.TimeScale = 1;
        host.RunFrames(6);
        Assert.True(scaled);
    }

    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once_and_resumes_next_frame()
    {
        var (host, b) = Make();
        using var _ = host;
        var log = new List<int>();
        b.StartRoutine(Steps(log));
        Assert.Equal(new[] { 1 }, log);
        host.RunFrames(1);
        Assert.Equal(new[] { 1, 2 }, log);
        host.RunFrames(1);
        Assert.Equal(new[] { 1, 2, 3 }, log);

        static IEnumerator Steps(List<int> log)
        {
            log.Add(1); yield return null;
            log.Add(2); yield return null;
            log.Add(3);
        }
    }

    [Fact]
    public void Nested_sequences_run_inside_their_parent_and_routines_can_wait_for_each_other()
    {
        var (host, b) = Make();
        using var _ = host;
        var log = new List<string>();
        // Started first, yet it logs third: it needs 0.3 s, while Nested needs a single frame.
        var inner = b.StartRoutine(Seq(Wait.Seconds(0.3f), () => log.Add("other")));
        b.StartRoutine(Outer());
        host.RunFrames(10);
        Assert.Equal(new[] { "outer", "nested", "other", "after" }, log);

        IEnumerator Outer()
        {
            log.Add("outer");
            yield return Nested();
            yield return inner;
            log.Add("after");
        }

        IEnumerator Nested()
        {
            yield return null;
            log.Add("nested");
        }
    }

    [Fact]
    public void Wait_until_fixed_step_and_stop()
    {
        var (host, b) = Make(0.01f);
        using var _ = host;
        bool flag = false, until = false, fixedDone = false, stoppedRan = false;
        b.StartRoutine(Seq(Wait.Until(() => flag), () => until = true));
        b.StartRoutine(Seq(Wait.FixedStep, () => fixedDone = true));
        var stopped = b.StartRoutine(Seq(Wait.Seconds(0.05f), () => stoppedRan = true));
        // Stopped before a frame has run; the 16 frames that follow last 0.16 s, well past its
        // 0.05 s wait.
        b.StopRoutine(stopped);
        host.RunFrames(5);
        Assert.False(until);
        Assert.True(fixedDone);
        // The condition is read again as frames run, so changing the captured variable is enough
        // to release the wait.
        flag = true;
        host.RunFrames(1);
        Assert.True(until);
        host.RunFrames(10);
        Assert.False(stoppedRan);
        Assert.False(stopped.IsRunning);
    }

    [Fact]
    public void Routines_end_when_their_behaviour_is_deactivated_or_destroyed()
    {
        var (host, b) = Make();
        using var _ = host;
        int ticks = 0;
        var r = b.StartRoutine(Forever());
        host.RunFrames(2);
        // Deactivating ends the routine for good instead of pausing it, so a caller must start a
        // new one after reactivation.
        b.Node.SetActive(false);
        host.RunFrames(2);
        Assert.False(r.IsRunning);
        int seen = ticks;
        b.Node.SetActive(true);
        host.RunFrames(2);
        Assert.Equal(seen, ticks); // not resumed by reactivation

        var r2 = b.StartRoutine(Forever());
        b.Node.Destroy();
        host.RunFrames(2);
        Assert.False(r2.IsRunning);

        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
    }

    /// <summary>
    /// Yields the given wait once and calls the action when resumed, so the action marks the moment
    /// the wait ended.
    /// </summary>
    private static IEnumerator Seq(object wait, Action then)
    {
        yield return wait;
        then();
    }
}
