/*
 * Checks how the lobby behaves while one table is stuck. A gate given to the harness as a probe
 * blocks that table's queue, the tests pile knocks or joins up behind it, and opening it lets them
 * finish. SendAsync waits for the lobby to be idle, so it is used only before the gate holds
 * anything; after that the tests call the lobby directly.
 */
using System.Text.Json.Nodes;
using Tonk.Protocol;
using Tonk.Server.Lobby;
using Tonk.Server.Tables;

namespace Tonk.Server.Tests.Tables;

/// <summary>One player flooding its table gets refusals, and nobody else's join waits for that table.</summary>
public class TableFloodTests
{
    /// <summary>Holds the first table request inside the table's queue until released, as a slow or flooded table would.</summary>
    private sealed class Gate : ITableRequestProbe
    {
        public readonly ManualResetEventSlim Open = new(false);
        /// <summary>
        /// The limit of 30 s lets a failed test end when the gate is never opened. Once set, Open
        /// stays set and later requests pass at once.
        /// </summary>
        public void RequestHandled(string code, TimeSpan elapsed) => Open.Wait(TimeSpan.FromSeconds(30));
    }

    private static JsonObject Join(string type) => new() { ["_id"] = type, ["gameType"] = "classic" };

    [Fact]
    public async Task Requests_beyond_a_players_share_of_the_table_queue_are_refused_at_once_and_all_are_answered()
    {
        var gate = new Gate();
        using var h = new TableHarness(s => s.QueuedRequestsPerPlayer = 4, gate);
        var p = await h.NewPlayerAsync("flood");
        await h.SendAsync(p, EventCodes.StartAndJoin, Join("t100"));

        for (var i = 0; i < 10; i++) h.Lobby.Submit(p.Channel, EventCodes.Knock, new JsonObject());
        // With a share of 4, ten knocks leave 10 - 4 = 6 refused, and that before the gate opens.
        Assert.Equal(6, p.Channel.Of(EventCodes.Knock).Count(m => m.Message == TableActor.TooManyRequests));

        gate.Open.Set();
        await h.Lobby.WhenIdleAsync();
        Assert.Equal(10, p.Channel.Count(EventCodes.Knock));
        Assert.All(p.Channel.Of(EventCodes.Knock), m => Assert.True(m.IsError));
    }

    [Fact]
    public async Task A_join_is_not_held_up_by_another_players_join_waiting_on_a_stuck_table()
    {
        var gate = new Gate();
        using var h = new TableHarness(probe: gate);
        var stuck = await h.NewPlayerAsync("stuck");
        var waiting = await h.NewPlayerAsync("waiting");
        var other = await h.NewPlayerAsync("other");
        await h.SendAsync(stuck, EventCodes.StartAndJoin, Join("t100"));
        h.Lobby.Submit(stuck.Channel, EventCodes.Knock, new JsonObject()); // the table's queue now waits on the gate

        var queued = h.Lobby.StartAndJoinAsync(waiting.Channel, Join("t100"));
        var elsewhere = h.Lobby.StartAndJoinAsync(other.Channel, Join("t500"));

        // Ten seconds is less than the gate's 30, so this cannot pass merely because the gate gave
        // up.
        Assert.Same(elsewhere, await Task.WhenAny(elsewhere, Task.Delay(TimeSpan.FromSeconds(10))));
        Assert.Equal(1, other.Channel.Count(EventCodes.GameTable));
        Assert.False(queued.IsCompleted);
        gate.Open.Set();
        await queued;
        Assert.Equal(1, waiting.Channel.Count(EventCodes.GameTable));
    }
}
