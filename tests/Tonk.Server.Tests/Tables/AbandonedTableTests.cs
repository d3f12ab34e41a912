using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Tonk.Protocol;
using Tonk.Server.Lobby;
using Tonk.Server.Realtime;
using Tonk.Server.Tables;
using Tonk.Server.Tests.Support;

namespace Tonk.Server.Tests.Tables;

/// <summary>No table keeps playing for nobody.</summary>
public class AbandonedTableTests
{
    /// <summary>A socket that stays open but is no longer logged in as the seat's player.</summary>
    private sealed class LoggedOutChannel(RecordingChannel inner) : IPlayerChannel
    {
        public bool LoggedOut { get; set; }
        public string PlayerId => LoggedOut ? "" : inner.PlayerId;
        public bool IsConnected => true;
        public void Send(string en, JsonNode? data, string status = MessageStatus.Success, string message = "") => inner.Send(en, data, status, message);
    }

    [Fact]
    public async Task A_table_whose_only_person_is_no_longer_logged_in_closes_after_the_grace_and_refunds_the_round()
    {
        using var h = new TableHarness(s => s.DisconnectGraceSeconds = 10);
        var p = await h.NewPlayerAsync("gone");
        var open = new LoggedOutChannel(p.Channel);
        await h.SendAsync(p, EventCodes.StartAndJoin, new JsonObject { ["_id"] = "t100", ["gameType"] = "classic" }, via: open);
        await h.RunUntilAsync(() => p.Channel.Count("SDC") == 1);
        var table = (await h.Lobby.TableOfPlayerAsync(p.Id))!;
        Assert.Equal(1, table.RoundNumber);

        open.LoggedOut = true;
        table.Disconnected(p.Id);
        await h.RunAsync(11);

        Assert.True(table.IsClosed);
        Assert.Empty(h.Lobby.Tables);
        Assert.Equal(10_000, (await h.Store.GetAsync(p.Id))!.Chips);
        Assert.Equal(0, await h.Store.LedgerBalanceAsync($"pot:{table.Id}:1"));
        Assert.Equal(0, await h.Store.LedgerSumAsync());
    }

    [Fact]
    public async Task A_deleted_account_leaves_its_seat_at_once()
    {
        await using var server = await TestServer.StartAsync();
        await using var client = server.Client();
        await client.ConnectAsync();
        var id = (string)(await client.LoginGuestAsync("dev-deleted"))["data"]!["_id"]!;
        await client.SendAsync(EventCodes.StartAndJoin, new JsonObject { ["_id"] = "t100", ["gameType"] = "classic" });
        await client.NextAsync(EventCodes.GameTable);
        var lobby = server.Server.Services.GetRequiredService<LobbyService>();
        Assert.NotNull(await lobby.TableOfPlayerAsync(id));

        await client.SendAsync(EventCodes.AccountDelete, new JsonObject());
        await client.NextAsync(EventCodes.AccountDelete);

        Assert.Null(await lobby.TableOfPlayerAsync(id));
        Assert.Empty(lobby.Tables);
    }
}
