/*
 * Tests tweens that move node and widget properties over time: loops, replacement, delays,
 * cancelling and waiting from a routine. A test starts a tween through a node or image, runs
 * frames of 0.1 s and compares the property with the value expected at that time. The linear ease
 * is set where a value is read midway, because it makes that value proportional to the elapsed
 * time.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// With a step of 0.1 s, ten frames are one second, so frame counts read as tenths.
    /// </summary>
    private static HeadlessHost Host(float step = 0.1f) => new(new HeadlessOptions { FrameStep = step });

    [Fact]
    public void A_ping_pong_scale_loop_goes_there_and_back_each_cycle()
    {
        using var host = Host();
        var n = host.Game.AddNode();
        n.Scale = Vector2.One;
        // The duration covers one leg: up to 2 by frame 10, back to 1 by frame 20, and 1.3 at
        // frame 23. A count of -1 keeps the loop going.
        n.ScaleTo(2, 1f).WithEase(Ease.Linear).WithLoops(-1, LoopMode.PingPong);
        host.RunFrames(5); // made between frames: the next frame is its first step
        Assert.Equal(1.5f, n.Scale.X, 3);
        host.RunFrames(5);
        Assert.Equal(2f, n.Scale.X, 3);
        host.RunFrames(5);
        Assert.Equal(1.5f, n.Scale.X, 3);
        host.RunFrames(5);
        Assert.Equal(1f, n.Scale.X, 3);
        host.RunFrames(3);
        Assert.Equal(1.3f, n.Scale.X, 3);
        Assert.True(n.IsTweening(TweenProperty.Scale));
    }

    [Fact]
    public void A_finite_ping_pong_ends_where_its_last_cycle_ends()
    {
        using var host = Host();
        var n = host.Game.AddNode();
        bool done = false;
        // Two loops are one leg out and one back, 1 s in all, so the node finishes at its start,
        // not at 100.
        n.MoveLocalTo(new Vector2(100, 0), 0.5f).WithEase(Ease.Linear).WithLoops(2, LoopMode.PingPong).OnDone(() => done = true);
        host.RunFrames(12);
        Assert.True(done);
        Assert.Equal(0f, n.LocalPosition.X, 3);
    }

    [Fact]
    public void A_new_tween_of_the_same_property_replaces_the_running_one()
    {
        using var host = Host();
        var n = host.Game.AddNode();
        bool firstDone = false;
        var first = n.MoveLocalTo(new Vector2(100, 0), 1f).WithEase(Ease.Linear).OnDone(() => firstDone = true);
        host.RunFrames(5);
        Assert.Equal(50f, n.LocalPosition.X, 2);
        // The world move and the earlier canvas move drive the same property, so this call ends
        // the first tween without running its OnDone.
        var second = n.MoveTo(new Vector2(-5, 0), 0.5f).WithEase(Ease.Linear); // world -5 = canvas -100
        var fade = n.FadeTo(0, 1f); // another property keeps running
        Assert.False(first.IsActive);
        // 0.6 s is enough for the 0.5 s move but not for the 1 s fade.
        host.RunFrames(6);
        Assert.False(firstDone);
        Assert.True(second.IsCompleted);
        Assert.Equal(-100f, n.LocalPosition.X, 2);
        Assert.True(fade.IsActive);
    }

    [Fact]
    public void Delay_real_time_and_value_tweens()
    {
        using var host = Host();
        var n = host.Game.AddNode();
        host.Game.Clock.TimeScale = 0;
        var values = new List<float>();
        // Real time passes at scale zero, so this tween finishes within the 0.7 s run while the
        // fade beside it stands still.
        n.TweenValue(0, 10, 0.5f, values.Add).WithEase(Ease.Linear).UseRealTime();
        var frozen = n.FadeTo(0, 0.5f);
        n.Alpha = 1;
        host.RunFrames(7);
        Assert.Equal(10f, values[^1], 3);
        Assert.Equal(1f, n.Alpha);
        Assert.True(frozen.IsActive);

        host.Game.Clock.TimeScale = 1;
        // The delay comes before the duration, so it ends at 0.7 s: untouched after four frames,
        // done after eight.
        var delayed = n.ScaleTo(3, 0.2f).WithDelay(0.5f);
        host.RunFrames(4);
        Assert.Equal(1f, n.Scale.X);
        host.RunFrames(4);
        Assert.True(delayed.IsCompleted);
        Assert.Equal(3f, n.Scale.X);
    }

    [Fact]
    public void Cancelling_per_property_per_node_and_on_destroy()
    {
        using var host = Host();
        var n = host.Game.AddNode();
        var img = n.Add<Image>();
        var move = n.MoveLocalX(100, 1f);
        var tint = img.TintTo(Engine.Graphics.Color.Red, 1f);
        var fill = img.FillTo(0, 1f);
        n.CancelMoves();
        Assert.False(move.IsActive);
        Assert.True(tint.IsActive);
        // The tint was started on the image, yet it is found through the node by its property.
        n.CancelTweens(TweenProperty.Color);
        Assert.False(tint.IsActive);
        // Cancelling with a jump writes the target value, here 0, without running a frame.
        fill.Cancel(jumpToEnd: true);
        Assert.Equal(0f, img.FillAmount);
        var scale = n.ScaleTo(2, 1f);
        // The scale tween is the only one left by now, so the count of zero below shows that
        // destroying the node removed it.
        n.Destroy();
        host.RunFrames(1);
        Assert.False(scale.IsActive);
        Assert.Equal(0, host.Game.Tweens.ActiveCount);
    }

    [Fact]
    public void A_routine_can_wait_for_a_tween()
    {
        using var host = Host();
        var n = host.Game.AddNode();
        var b = n.Add<Probe>();
        bool after = false;
        b.StartRoutine(Seq());
        // The turn takes 0.4 s: the routine still waits at 0.3 s and has gone on by 0.7 s.
        host.RunFrames(3);
        Assert.False(after);
        host.RunFrames(4);
        Assert.True(after);

        System.Collections.IEnumerator Seq()
        {
            yield return n.RotateTo(new Vector3(0, 90, 0), 0.4f);
            after = true;
        }
    }

    /// <summary>
    /// Gives the routine test a behaviour to start its routine on.
    /// </summary>
    private sealed class Probe : Behaviour { }
}
