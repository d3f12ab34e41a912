using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Tonk.Protocol;
using Tonk.Server.Tables;
using Tonk.Server.Tests.Support;

namespace Tonk.Server.Tests.Realtime;

/// <summary>
/// Hostile clients at once, and a control player who keeps joining and leaving a table through it all.
/// The timings and the memory of the same attack at full size are the bench's (--hostile); here the
/// control player must simply keep being seated and the attackers must each be answered or cut off.
/// </summary>
public class HostileClientTests
{
    private static async Task<ClientWebSocket> DeafAsync(Uri baseAddress)
    {
        var ws = new ClientWebSocket();
        await ws.ConnectAsync(new Uri($"ws://{baseAddress.Authority}/socket.io/?EIO=4&transport=websocket"), CancellationToken.None);
        var buffer = new byte[4096];
        await ws.ReceiveAsync(buffer, CancellationToken.None);
        await ws.SendAsync("40"u8.ToArray(), WebSocketMessageType.Text, true, CancellationToken.None);
        await ws.ReceiveAsync(buffer, CancellationToken.None);
        return ws; // and it never reads again
    }

    private static Task SendAsync(ClientWebSocket ws, string eventName, int chars) =>
        ws.SendAsync(Encoding.UTF8.GetBytes($"42[\"{eventName}\",{{\"data\":\"{new string('A', chars)}\"}}]"), WebSocketMessageType.Text, true, CancellationToken.None);

    [Fact]
    public async Task A_deaf_client_a_crowd_of_large_frames_and_a_table_flood_do_not_keep_a_player_from_being_seated()
    {
        await using var server = await TestServer.StartAsync(configure: o => o.ConfigureServices = s =>
            Microsoft.Extensions.DependencyInjection.ServiceCollectionServiceExtensions.AddSingleton(s, new GameSettings { BotWaitSeconds = 1e6 }));
        await using var control = server.Client();
        await control.ConnectAsync();
        await control.LoginGuestAsync("dev-control");
        await using var flooder = server.Client();
        await flooder.ConnectAsync();
        await flooder.LoginGuestAsync("dev-flooder");
        await flooder.SendAsync(EventCodes.StartAndJoin, new JsonObject { ["_id"] = "t500", ["gameType"] = "classic" });
        await flooder.NextAsync(EventCodes.GameTable);

        using var stop = new CancellationTokenSource();
        var deaf = await DeafAsync(server.BaseAddress);
        var attacks = Task.WhenAll(
            Task.Run(async () => { for (var i = 0; i < 100; i++) await SendAsync(deaf, "req", 60_000); }),
            Task.Run(async () =>
            {
                var crowd = new List<ClientWebSocket>();
                for (var i = 0; i < 40; i++)
                {
                    var ws = await DeafAsync(server.BaseAddress);
                    crowd.Add(ws);
                    await SendAsync(ws, "hb", 200_000);
                }
                foreach (var ws in crowd) ws.Abort();
            }),
            Task.Run(async () =>
            {
                for (var i = 0; i < 300; i++)
                    await flooder.SendAsync(EventCodes.Spread, new JsonObject { ["meld"] = new JsonArray("S-1", "S-2", "S-3") });
            }));

        var seatings = 0;
        while (!attacks.IsCompleted || seatings < 3)
        {
            await control.SendAsync(EventCodes.StartAndJoin, new JsonObject { ["_id"] = "t100", ["gameType"] = "classic" });
            await control.NextAsync(EventCodes.GameTable);
            await control.SendAsync(EventCodes.LeaveTable, new JsonObject());
            await control.NextAsync(EventCodes.LeaveTable);
            seatings++;
        }
        await attacks;
        deaf.Abort();

        // every flooded spread was answered: refused at once past its share, or by the table
        for (var i = 0; i < 300; i++) Assert.Equal(MessageStatus.Error, (string)(await flooder.NextAsync(EventCodes.Spread))["status"]!);
        Assert.True(seatings >= 3);
    }
}
