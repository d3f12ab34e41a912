/*
 * Pins the order in which a headless host drives behaviour callbacks within a frame, plus the
 * cases around it: first frames, owed fixed steps, inactive nodes, throwing code, posted work and
 * teardown. Recorder appends one word to Log per callback, and the tests compare that list after
 * moving the host on by hand, so nothing runs between explicit host calls. Log is cleared where
 * start-up entries would otherwise mix with the frame under test.
 */
using Engine.Hosting;
using Engine.Timing;

namespace Engine.Tests.Core;

public class FrameOrderTests
{
    private sealed class Recorder : Behaviour, Engine.Input.IPressHandler
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Must be set between Add and the first frame, because OnFirstFrame reads it then; it
        /// leaves only the plain callbacks in Log, without routine, delay or tween entries.
        /// </summary>
        public bool Deferred;

        protected override void OnCreated() => Log.Add("wake");
        protected override void OnActivated() => Log.Add("enabled");
        protected override void OnFirstFrame()
        {
            Log.Add("start");
            if (Deferred) return;
            StartRoutine(Sequence());
            StartRoutine(EndOfFrame());
            // A zero delay queued here fires in the following frame: the order test clears Log
            // after this frame and still expects one "delayed".
            Delay(0, () => Log.Add("delayed"));
            Node.TweenValue(0, 1, 10, _ => Log.Add("tween"));
        }
        protected override void OnFrame() => Log.Add("update");
        protected override void OnLateFrame() => Log.Add("late");
        protected override void OnFixedStep() => Log.Add("fixed");
        protected override void OnDeactivated() => Log.Add("disabled");
        protected override void OnDestroyed() => Log.Add("destroyed");
        void Engine.Input.IPressHandler.OnPress(Engine.Input.PointerEvent e) => Log.Add("press");

        private System.Collections.IEnumerator Sequence()
        {
            // Yielding before logging means each entry marks a resume by the scheduler, not the
            // StartRoutine call itself.
            while (true) { yield return null; Log.Add("routine"); }
        }

        private System.Collections.IEnumerator EndOfFrame()
        {
            while (true) { yield return Wait.EndOfFrame; Log.Add("end-of-frame"); }
        }
    }

    [Fact]
    public void A_frame_runs_its_phases_in_the_documented_order()
    {
        // One 0.02 s frame owes exactly one fixed step, so "fixed" appears once in the expected
        // list.
        using var host = new HeadlessHost(new HeadlessOptions { FrameStep = 0.02f });
        var node = host.Game.AddNode("r");
        node.Size = new(100, 100);
        node.Add<Engine.UI.Image>();
        var r = node.Add<Recorder>();
        Assert.Equal(new[] { "wake", "enabled" }, r.Log);

        host.RunFrames(1); // first frame: fixed steps only run once started, so start comes first
        r.Log.Clear();
        // The press itself plays a whole frame, which is why no RunFrames call precedes the
        // assertion.
        host.PointerDown(new(0, 0));

        Assert.Equal(new[] { "press", "fixed", "update", "delayed", "routine", "tween", "late", "end-of-frame" }, r.Log);
    }

    [Fact]
    public void A_new_behaviour_starts_before_its_first_update_and_destroy_runs_in_the_destroy_phase()
    {
        using var host = new HeadlessHost();
        var node = host.Game.AddNode("r");
        var r = node.Add<Recorder>();
        r.Deferred = true;
        host.RunFrames(1);
        // Fixed steps are filtered out because their number depends on the frame length, not on
        // the order checked here.
        Assert.Equal(new[] { "wake", "enabled", "start", "update", "late" }, r.Log.Where(s => s != "fixed"));

        r.Log.Clear();
        // Destroy disables the behaviour and detaches the node at once, while "destroyed" is
        // logged only when the next frame runs.
        node.Destroy();
        Assert.Equal(new[] { "disabled" }, r.Log);
        Assert.Empty(host.Game.Root.Children);
        host.RunFrames(1);
        Assert.Equal(new[] { "disabled", "destroyed" }, r.Log);
    }

    [Fact]
    public void Fixed_steps_run_as_many_times_as_the_clock_owes()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameStep = 0.05f });
        var r = host.Game.AddNode().Add<Recorder>();
        r.Deferred = true;
        host.RunFrames(4); // 0.2 s of game time = 10 fixed steps, but the first frame only starts it
        // Ten steps in 0.2 s make 0.02 s each; the three frames after the first cover 0.15 s, or
        // 7.5 steps, so carried remainder and rounding decide between 7 and 8.
        Assert.InRange(r.Log.Count(s => s == "fixed"), 7, 8);
        host.Game.Clock.TimeScale = 0;
        r.Log.Clear();
        host.RunFrames(3);
        Assert.DoesNotContain("fixed", r.Log);
    }

    [Fact]
    public void An_inactive_node_gets_no_update_and_reactivation_calls_enable_again()
    {
        using var host = new HeadlessHost();
        var parent = host.Game.AddNode("p");
        var r = parent.AddChild("c").Add<Recorder>();
        r.Deferred = true;
        host.RunFrames(1);
        r.Log.Clear();
        parent.SetActive(false);
        host.RunFrames(2);
        Assert.Equal(new[] { "disabled" }, r.Log);
        // Log still holds the earlier "disabled", and the missing "start" shows that OnFirstFrame
        // is not repeated on reactivation.
        parent.SetActive(true);
        host.RunFrames(1);
        Assert.Equal(new[] { "disabled", "enabled", "update", "late" }, r.Log.Where(s => s != "fixed"));
    }

    [Fact]
    public void Exceptions_in_game_code_are_reported_and_the_frame_goes_on()
    {
        using var host = new HeadlessHost(new HeadlessOptions { ThrowOnError = false });
        var r = host.Game.AddNode().Add<Recorder>();
        r.Deferred = true;
        r.Delay(0, () => throw new InvalidOperationException("boom"));
        host.RunFrames(2);
        // Two frames have run, so a single error also shows that the throwing action is not tried
        // again.
        Assert.Single(host.Errors);
        Assert.Contains("late", r.Log);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_at_the_next_frame_start()
    {
        using var host = new HeadlessHost();
        int ranOn = -1;
        var t = new Thread(() => host.Services.MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId));
        t.Start();
        // Joining first guarantees the post has happened, so -1 proves the work was queued rather
        // than run on the posting thread.
        t.Join();
        Assert.Equal(-1, ranOn);
        host.RunFrames(1);
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }

    [Fact]
    public void Teardown_destroys_everything_and_raises_the_hook()
    {
        var host = new HeadlessHost();
        var r = host.Game.AddNode().Add<Recorder>();
        bool torn = false;
        host.Game.TornDown += () => torn = true;
        // Disposal is the step under test, so it is called directly, after the hook is attached;
        // "destroyed" arrives without another frame.
        host.Dispose();
        Assert.True(torn);
        Assert.Contains("destroyed", r.Log);
        Assert.True(r.IsDestroyed);
    }
}
