/*
 * Checks what a third player is told on joining a private table while its first round is being
 * dealt, with the harness's manual clock holding the table at that point.
 */
using System.Text.Json.Nodes;
using Tonk.Protocol;

namespace Tonk.Server.Tests.Tables;

public class SnapshotTests
{
    [Fact]
    public async Task Joining_during_the_deal_names_no_turn_and_counts_only_the_boots_paid()
    {
        // The clock moves 0.25 s a step, so a reveal of 5 s is still running when the third player
        // joins.
        using var h = new TableHarness(s => s.RevealSeconds = 5);
        var a = await h.NewPlayerAsync("alice");
        var b = await h.NewPlayerAsync("bob");
        var late = await h.NewPlayerAsync("late");
        await h.SendAsync(a, EventCodes.MakePrivateRoom, new JsonObject { ["bv"] = 100, ["gameType"] = "classic" });
        var code = a.Channel.Last(EventCodes.GameTable)!.Body["ptc"]!.GetValue<string>();
        await h.SendAsync(b, EventCodes.JoinPrivateTable, new JsonObject { ["code"] = code });
        await h.RunUntilAsync(() => a.Channel.Count("SDC") == 1);

        await h.SendAsync(late, EventCodes.JoinPrivateTable, new JsonObject { ["code"] = code });

        var gt = late.Channel.Last(EventCodes.GameTable)!.Body;
        Assert.Equal("StartDealingCard", gt["tst"]!.GetValue<string>());
        Assert.Equal(-1, gt["tos"]!.GetValue<int>());
        // Two boots of 100 make 200; counting one for the newcomer would give 300.
        Assert.Equal(200, gt["pv"]!.GetValue<long>());
        Assert.Equal([0, 1], a.Channel.Last("CBV")!.Body["s"]!.AsArray().Select(n => n!.GetValue<int>()));
    }
}
