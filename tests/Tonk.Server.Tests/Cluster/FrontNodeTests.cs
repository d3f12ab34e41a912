/*
 * Starts two servers as silos of one loopback cluster and plays a full round between a player on
 * each. The second server is pointed at the first one's silo port and is given its account store,
 * so logins and chips are common to both. Alice makes a private table on the first node and Bob
 * joins it by code from the second. The test then compares the messages both received and checks
 * that the ledger still sums to zero. The first silo must be ready before the second starts, and
 * both before anyone logs in.
 */
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Hosting;
using Tonk.Protocol;
using Tonk.Server.Accounts;
using Tonk.Server.Hosting.Cluster;
using Tonk.Server.Tables;
using Tonk.Server.Tables.Grains;
using Tonk.Server.Tests.Support;
using Tonk.Server.Tests.Tables;

namespace Tonk.Server.Tests.Cluster;

/// <summary>Two servers in one loopback cluster: players connected to different nodes share a table.</summary>
public class FrontNodeTests
{
    [Fact]
    public async Task Players_on_two_front_nodes_play_a_round_at_one_table_and_both_get_every_broadcast()
    {
        // Short delays keep the round quick, while the long wait before the next round keeps its
        // broadcasts out of the logs being compared.
        var settings = new GameSettings
        {
            CountdownSeconds = 0.3, DealDelaySeconds = 0.1, DealSecondsPerCard = 0, RevealSeconds = 0.1, EndEventSeconds = 0.1,
            NextRoundSeconds = 60,
        };
        // A fresh id for each run keeps silos of other test runs on this machine out of this
        // cluster.
        var clusterId = "tonk-test-" + Guid.NewGuid().ToString("N");
        // The port is chosen before the server starts because the second node needs it as the
        // address to join.
        var first = SiloHosting.FreePort();
        await using var a = await TestServer.StartAsync(encrypt: true, o =>
        {
            o.ConfigureServices = s =>
            {
                s.AddSingleton(settings);
                s.AddSingleton<IDeckSource>(new ScriptedDecks());
            };
            // With no primary endpoint given, this silo is the primary of the cluster. Gateway
            // port 0 opens no gateway for outside clients.
            o.ConfigureSilo = silo => silo.UseLocalhostClustering(first, 0, null, SiloHosting.ServiceId, clusterId);
        });
        await a.Server.Services.GetRequiredService<SiloReadiness>().Task;
        // the second node joins the first one's cluster and shares its accounts, as nodes on one database do
        await using var b = await TestServer.StartAsync(encrypt: true, o =>
        {
            o.ConfigureServices = s =>
            {
                s.AddSingleton(settings);
                s.AddSingleton<IDeckSource>(new ScriptedDecks());
                // Without the shared store Bob's account would exist only on his own node, and the
                // table on the other node could not move his chips.
                s.AddSingleton<IAccountStore>(a.Server.Accounts);
            };
            o.ConfigureSilo = silo => silo.UseLocalhostClustering(SiloHosting.FreePort(), 0,
                new IPEndPoint(IPAddress.Loopback, first), SiloHosting.ServiceId, clusterId);
        });
        await b.Server.Services.GetRequiredService<SiloReadiness>().Task;

        await using var alice = new SocketPlayer(a.BaseAddress);
        await using var bob = new SocketPlayer(b.BaseAddress);
        await alice.LoginAsync("dev-alice");
        await bob.LoginAsync("dev-bob");
        alice.Send(EventCodes.MakePrivateRoom, new JsonObject { ["bv"] = 100, ["gameType"] = "classic" });
        var gt = (JsonObject)(await alice.NextAsync(EventCodes.GameTable))["data"]!;
        var table = gt["_id"]!.GetValue<string>();
        // A JSON node can have only one parent, so the code is cloned before it goes into a new
        // message.
        bob.Send(EventCodes.JoinPrivateTable, new JsonObject { ["code"] = gt["ptc"]!.DeepClone() });
        Assert.Equal(table, (await bob.NextAsync(EventCodes.GameTable))["data"]!["_id"]!.GetValue<string>());
        // the table runs beside its maker; bob's messages cross to his own node
        Assert.NotNull(a.Server.Services.GetRequiredService<LocalTables>().Find(table));
        Assert.Null(b.Server.Services.GetRequiredService<LocalTables>().Find(table));

        var players = new[] { alice, bob };
        await PlainPlay.PlayRoundAsync(players);

        // the same broadcasts, in the same order, reached both nodes' players
        string[] Broadcasts(SocketPlayer p) => p.Log.Messages.Select(m => m.En).Where(en => en is "CBV" or "SDC" or "UTS" or "WD").ToArray();
        Assert.Equal(Broadcasts(alice), Broadcasts(bob));
        foreach (var p in players)
        {
            foreach (var step in new[] { "CBV", "SDC", "UTS", "WD", "UC" }) Assert.Contains(step, p.Log.Messages.Select(m => m.En));
            Assert.DoesNotContain(p.Log.Messages, m => m.Status != MessageStatus.Success);
        }
        // Every chip that leaves one account must be booked to another, so a round that lost or
        // made chips would leave a sum other than zero.
        Assert.Equal(0, await a.Server.Accounts.LedgerSumAsync());
    }
}
