/*
 * Tests calls that are put off: named steps on a behaviour, delayed actions and timed destruction
 * of a node. Each test steps a headless host by a fixed frame time and checks just before and just
 * after the due moment. Named steps are found by their method name, and their effect is counted in
 * the Table behaviour.
 */
using Engine.Hosting;

namespace Engine.Tests.Timing;

public class SchedulerTests
{
    private sealed class Table : Behaviour
    {
        public int Resets;
        public int Ticks;
        /// <summary>
        /// Reached only through the string given to Schedule, so renaming the method without that
        /// string would break the tests.
        /// </summary>
        private void TABLERESET() => Resets++;
        public void Tick() => Ticks++;
    }

    [Fact]
    public void A_named_step_fires_after_its_delay_and_can_be_cancelled_before_it_fires()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameStep = 0.1f });
        var t = host.Game.AddNode().Add<Table>();
        t.Schedule("TABLERESET", 1f);
        Assert.True(t.IsScheduled("TABLERESET"));
        host.RunFrames(5);
        t.Unschedule("TABLERESET");
        Assert.False(t.IsScheduled("TABLERESET"));
        host.RunFrames(20);
        Assert.Equal(0, t.Resets);

        t.Schedule("TABLERESET", 1f);
        // Nine frames reach 0.9 s and two more 1.1 s; staying a frame away from 1 s keeps float
        // rounding out of the result.
        host.RunFrames(9);
        Assert.Equal(0, t.Resets);
        host.RunFrames(2);
        Assert.Equal(1, t.Resets);
        Assert.False(t.IsScheduled("TABLERESET"));
    }

    [Fact]
    public void A_repeating_step_counts_each_interval_and_ends_with_its_behaviour()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameStep = 0.25f });
        var t = host.Game.AddNode().Add<Table>();
        t.ScheduleRepeating("Tick", 1f, 1f);
        // First tick at 1 s, then at 2 s and 3 s, which makes three within 3.1 s.
        host.RunSeconds(3.1f);
        Assert.Equal(3, t.Ticks);
        t.Node.Destroy();
        host.RunSeconds(3);
        Assert.Equal(3, t.Ticks);
        // An empty queue shows that the repeating entry was removed, not merely skipped.
        Assert.Equal(0, host.Game.Scheduler.PendingCount);
    }

    [Fact]
    public void An_unknown_step_name_is_logged_not_thrown()
    {
        using var host = new HeadlessHost();
        var t = host.Game.AddNode().Add<Table>();
        t.Schedule("NoSuchStep", 0.1f);
        Assert.False(t.IsScheduled("NoSuchStep"));
        Assert.True(host.Services.Log.Contains("NoSuchStep"));
    }

    [Fact]
    public void Delayed_calls_keep_running_while_inactive_and_real_time_calls_ignore_the_time_scale()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameStep = 0.1f });
        var t = host.Game.AddNode().Add<Table>();
        bool scaled = false, real = false;
        t.Delay(0.5f, () => scaled = true);
        t.Delay(0.5f, () => real = true, realTime: true);
        // Unlike a routine, a delayed call survives the deactivation of its node.
        t.Node.SetActive(false);
        host.Game.Clock.TimeScale = 0.5f;
        // Six frames are 0.6 s of real time but 0.3 s at half scale; five more bring scaled time
        // to 0.55 s.
        host.RunFrames(6);
        Assert.True(real);
        Assert.False(scaled);
        host.RunFrames(5);
        Assert.True(scaled);
    }

    [Fact]
    public void A_node_destroyed_after_a_delay_goes_at_that_time()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameStep = 0.1f });
        var n = host.Game.AddNode("emoji");
        n.Destroy(2f);
        // 19 frames stop at 1.9 s, and two more pass the 2 s mark.
        host.RunFrames(19);
        Assert.False(n.IsDestroyed);
        host.RunFrames(2);
        Assert.True(n.IsDestroyed);
        Assert.Empty(host.Game.Root.Children);
    }
}
