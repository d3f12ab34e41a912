/*
 * Checks that a player who leaves a running round is sent the balance left after the boot.
 */
using System.Text.Json.Nodes;
using Tonk.Protocol;

namespace Tonk.Server.Tests.Tables;

public class LeaveMidRoundTests
{
    [Fact]
    public async Task A_player_who_leaves_after_paying_the_boot_is_told_the_new_balance()
    {
        using var h = new TableHarness();
        var p = await h.NewPlayerAsync("leaver");
        await h.SendAsync(p, EventCodes.StartAndJoin, new JsonObject { ["_id"] = "t100", ["bv"] = 100, ["gameType"] = "classic" });
        await h.RunUntilAsync(() => p.Channel.Count("SDC") == 1, maxSeconds: 60);
        // Balance messages may already have arrived, so they are counted first and the leave must
        // add exactly one.
        var before = p.Channel.Count("UC");

        await h.SendAsync(p, EventCodes.LeaveTable);

        Assert.Equal(before + 1, p.Channel.Count("UC"));
        var stored = (await h.Store.GetAsync(p.Id))!.Chips;
        Assert.Equal(stored, p.Channel.Last("UC")!.Body[Fields.Chips]!.GetValue<long>());
        // Without this check the test would also pass if no boot had been taken and the balance
        // had never changed.
        Assert.True(stored < 10_000, "the boot was paid");
    }
}
