/*
 * Checks what reaches behaviours outside the per-frame callbacks, and how the host advances time.
 * Seat logs pause, quit and destroy notices for the first two tests; the others read node
 * positions and clock values after RunUntil or Step.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Tweening;

namespace Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Seat : Behaviour
    {
        public readonly List<string> Log = new();
        protected override void OnAppPaused(bool paused) => Log.Add(paused ? "paused" : "resumed");
        protected override void OnAppQuit() => Log.Add("quit");
        protected override void OnDestroyed() => Log.Add("destroyed");
    }

    [Fact]
    public void Pause_resume_and_quit_reach_live_behaviours_only()
    {
        using var host = new HeadlessHost();
        var live = host.Game.AddNode().Add<Seat>();
        var hidden = host.Game.AddNode().Add<Seat>();
        hidden.Node.SetActive(false);
        host.Game.SetPaused(true);
        host.Game.SetPaused(true); // no repeat
        host.Game.SetPaused(false);
        // Quit sets the request flag and notifies, but destroys nothing yet: the live log ends
        // with "quit".
        host.Game.Quit();
        Assert.Equal(new[] { "paused", "resumed", "quit" }, live.Log);
        Assert.Empty(hidden.Log);
        Assert.True(host.Services.IsQuitRequested);
    }

    [Fact]
    public void A_behaviour_removed_alone_leaves_its_node_in_place()
    {
        using var host = new HeadlessHost();
        var node = host.Game.AddNode();
        var seat = node.Add<Seat>();
        seat.Destroy();
        // The lookup already misses the removed behaviour, though its OnDestroyed waits for the
        // next frame.
        Assert.Null(node.Get<Seat>());
        host.RunFrames(1);
        Assert.Equal(new[] { "destroyed" }, seat.Log);
        Assert.False(node.IsDestroyed);
    }

    [Fact]
    public void RunUntil_reports_whether_the_condition_came_true()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameStep = 0.1f });
        var n = host.Game.AddNode();
        n.MoveLocalY(30, 1f).From(0f);
        // A 1 s move at 0.1 s per frame needs about 10 frames, so 20 leaves room for rounding.
        Assert.True(host.RunUntil(() => !n.IsTweening(), maxFrames: 20));
        Assert.Equal(30f, n.LocalPosition.Y);
        long before = host.Game.Clock.FrameCount;
        // The node rests at 30, so the condition stays false and the full budget of 5 frames is
        // spent.
        Assert.False(host.RunUntil(() => n.LocalPosition.Y > 100, maxFrames: 5));
        Assert.Equal(5, host.Game.Clock.FrameCount - before);
    }

    [Fact]
    public void A_long_stall_counts_fully_in_real_time_but_scaled_time_moves_at_most_a_third_of_a_second()
    {
        using var host = new HeadlessHost();
        // One 5 s step adds 5.0 to unscaled time but only 0.333 to scaled time.
        host.Step(5f);
        Assert.Equal(5.0, host.Game.Clock.UnscaledTime, 3);
        Assert.Equal(1 / 3.0, host.Game.Clock.Time, 3);
    }
}
