using System.Text.Json.Nodes;
using Tonk.Protocol;
using Tonk.Rules.Round;
using Tonk.Server.Hosting.Cluster;
using Tonk.Server.Lobby.Matchmaking;
using Tonk.Server.Tables;
using Tonk.Server.Tests.Tables;

namespace Tonk.Server.Tests.Cluster;

/// <summary>A table of a node that died, opened again here from its record.</summary>
public class TableRecoveryTests
{
    [Fact]
    public async Task A_private_table_opened_again_keeps_its_code_and_stays_private()
    {
        using var h = new TableHarness();
        var maker = await h.NewPlayerAsync("maker");
        await h.SendAsync(maker, EventCodes.MakePrivateRoom, new JsonObject { ["bv"] = 100, ["gameType"] = "classic" });
        var made = maker.Channel.Last(EventCodes.GameTable)!.Body;
        var (oldId, code) = (made["_id"]!.GetValue<string>(), made["ptc"]!.GetValue<string>());

        var newId = await h.Lobby.RecoverAsync(TableRecord.Of(new TableOptions(oldId, GameMode.Classic, 5, 100, null, code), [maker.Id], 1));

        Assert.NotNull(newId);
        // its rounds' pots are named as private ones: the first-day loss cap counts only those
        Assert.StartsWith(TableOptions.PrivatePrefix, newId);
        Assert.Equal(newId, await h.Grains.GetGrain<IPrivateCodeGrain>(code).Table());
        var joiner = await h.NewPlayerAsync("joiner");
        await h.SendAsync(joiner, EventCodes.JoinPrivateTable, new JsonObject { ["code"] = code });
        Assert.Equal(newId, joiner.Channel.Last(EventCodes.GameTable)!.Body["_id"]!.GetValue<string>());
    }
}
