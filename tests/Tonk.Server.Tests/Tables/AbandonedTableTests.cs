/*
 * Drives tables into states where no person is left to play and checks that each one closes with
 * its money settled. Three of the tests run on a TableHarness, whose RunAsync and RunUntilAsync
 * move the game forward, while the last uses a real server and socket. The harness tests reach a
 * known stage of the round, take the people away, then check the lobby's table list, the round's
 * pot account and the sum of the whole ledger. Both balances must be zero, so a table that closes
 * while still holding boots fails.
 */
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
        /// <summary>
        /// Once set, PlayerId turns empty while IsConnected stays true, so a check of the
        /// connection alone would still count the seat as occupied.
        /// </summary>
        public bool LoggedOut { get; set; }
        public string PlayerId => LoggedOut ? "" : inner.PlayerId;
        public bool IsConnected => true;
        /// <summary>
        /// Forwards to the recording channel, so the test can go on reading p.Channel although the
        /// table talks to this wrapper.
        /// </summary>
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
        // The table is fetched while the player is still seated, because the lobby is expected to
        // have dropped it by the time of the asserts.
        var table = (await h.Lobby.TableOfPlayerAsync(p.Id))!;
        Assert.Equal(1, table.RoundNumber);

        open.LoggedOut = true;
        table.Disconnected(p.Id);
        // One second more than the grace of 10 set above, so the deadline has passed.
        await h.RunAsync(11);

        Assert.True(table.IsClosed);
        Assert.Empty(h.Lobby.Tables);
        // Back to the starting 10,000: the boot paid into round 1 was returned. The pot account
        // below is keyed by table id and round number, which is why the round was checked to be 1.
        Assert.Equal(10_000, (await h.Store.GetAsync(p.Id))!.Chips);
        Assert.Equal(0, await h.Store.LedgerBalanceAsync($"pot:{table.Id}:1"));
        Assert.Equal(0, await h.Store.LedgerSumAsync());
    }

    /// <summary>
    /// Both players leave once the round has gone past its countdown: before the deal (their boots held, nobody left
    /// in the round) or after it (the first leave ends the round, the second comes at the result). Either way the
    /// table closes at once instead of staying open, empty, for somebody else to be seated at.
    /// </summary>
    [Theory]
    [InlineData(EventCodes.CollectBootValue)]
    [InlineData(EventCodes.UserTurnStart)]
    public async Task A_private_table_everybody_left_after_its_countdown_closes_at_once(string reached)
    {
        using var h = new TableHarness();
        var a = await h.NewPlayerAsync("alice");
        var b = await h.NewPlayerAsync("bob");
        var late = await h.NewPlayerAsync("late");
        await h.SendAsync(a, EventCodes.MakePrivateRoom, new JsonObject { ["bv"] = 100, ["gameType"] = "classic", ["gameCardType"] = "fiveCards" });
        var gt = a.Channel.Last(EventCodes.GameTable)!.Body;
        var (tableId, code) = (gt["_id"]!.GetValue<string>(), gt["ptc"]!.GetValue<string>());
        await h.SendAsync(b, EventCodes.JoinPrivateTable, new JsonObject { ["code"] = code });
        // CollectBootValue stops the game with the boots taken but no cards out; UserTurnStart
        // stops it after the deal, at the first turn.
        await h.RunUntilAsync(() => a.Channel.Count(reached) == 1, maxSeconds: 30);

        await h.SendAsync(a, EventCodes.LeaveTable);
        await h.SendAsync(b, EventCodes.LeaveTable);

        // No game time is run between the second leave and this check, so closing may not depend
        // on a later timer.
        Assert.Empty(h.Lobby.Tables);
        Assert.Null(await h.Lobby.TableInfoAsync(tableId));
        // Both ways in must be shut, the table id here and the private code below; a code that
        // outlived its table would still lead to it.
        Assert.Equal(LobbyMessages.TableGone, await h.Lobby.JoinTableByIdAsync(late.Channel, tableId));
        await h.SendAsync(late, EventCodes.JoinPrivateTable, new JsonObject { ["code"] = code });
        Assert.Equal(LobbyMessages.NoPrivateTable, late.Channel.Last(EventCodes.JoinPrivateTable)!.Message);
        Assert.Equal(0, await h.Store.LedgerBalanceAsync($"pot:{tableId}:1"));
        Assert.Equal(0, await h.Store.LedgerSumAsync());
    }

    /// <summary>
    /// Leaving does not have to close this table at once, because a bot still sits there. The deal
    /// step has to notice that no person remains.
    /// </summary>
    [Fact]
    public async Task A_public_table_its_person_left_before_the_deal_closes_when_the_deal_finds_only_its_bot()
    {
        using var h = new TableHarness(s => s.BotFillTo = 2);
        var p = await h.NewPlayerAsync("alone");
        await h.SendAsync(p, EventCodes.StartAndJoin, new JsonObject { ["_id"] = "t100", ["gameType"] = "classic" });
        await h.RunUntilAsync(() => p.Channel.Count(EventCodes.CollectBootValue) == 1, maxSeconds: 60);
        var table = (await h.Lobby.TableOfPlayerAsync(p.Id))!;

        await h.SendAsync(p, EventCodes.LeaveTable);
        // Runs one second past the deal delay so that the pending deal has come due.
        await h.RunAsync(h.Settings.DealDelaySeconds + 1);

        Assert.True(table.IsClosed);
        Assert.Empty(h.Lobby.Tables);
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
        // Waiting for the table snapshot makes sure the player is seated before the account is
        // deleted.
        await client.NextAsync(EventCodes.GameTable);
        var lobby = server.Server.Services.GetRequiredService<LobbyService>();
        Assert.NotNull(await lobby.TableOfPlayerAsync(id));

        await client.SendAsync(EventCodes.AccountDelete, new JsonObject());
        // The asserts follow this reply without a pause, so the seat has to be free by the time
        // the reply arrives.
        await client.NextAsync(EventCodes.AccountDelete);

        Assert.Null(await lobby.TableOfPlayerAsync(id));
        Assert.Empty(lobby.Tables);
    }
}
