/*
 * Checks table invitations from the sender's request to the seat, using real guests on a test
 * server. Friendships are written straight into the server's social store by BefriendAsync, and
 * the rest goes over the sockets: a guest opens a private table, invites buddies, and they try to
 * accept. The tests cover forged request bodies, uninvited and poor players, a table that closed,
 * a table that filled up, and a buddy who was offline. CountAsync shows that a message did not
 * arrive by using a later answer as the end mark.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Tonk.Protocol;
using Tonk.Server.Accounts;
using Tonk.Server.Lobby;
using Tonk.Server.Social;
using Tonk.Server.Tests.Support;

namespace Tonk.Server.Tests.Social;

public class InvitationTests
{
    /// <summary>
    /// Opens a request from x to y and answers it as y, which is why the ids swap places in
    /// AnswerAsync. The token comes from the inner call, so the request exists before it is
    /// answered.
    /// </summary>
    private static async Task BefriendAsync(TestServer server, string x, string y)
    {
        var store = server.Server.Services.GetRequiredService<ISocialStore>();
        Assert.Equal(AnswerResult.Accepted, await store.AnswerAsync(y, x, await store.OpenRequestAsync(x, y), accepted: true));
    }

    [Fact]
    public async Task An_invitation_names_the_senders_own_table_and_seats_only_for_that_table_while_it_runs()
    {
        await using var server = await TestServer.StartAsync(encrypt: false);
        await using var a = await Guest.LoginAsync(server, "dev-a");
        await using var b = await Guest.LoginAsync(server, "dev-b");
        await using var poor = await Guest.LoginAsync(server, "dev-poor");
        await using var stranger = await Guest.LoginAsync(server, "dev-s");
        await BefriendAsync(server, a.Id, b.Id);
        await BefriendAsync(server, a.Id, poor.Id);
        // Takes enough chips from this buddy that it can be invited but cannot afford the table
        // with stake 100.
        await server.Server.Services.GetRequiredService<IAccountStore>().TransferAsync(poor.Id, -9_950, IAccountStore.House, "test");

        var itf = (JsonArray)(await a.AskAsync(EventCodes.InviteFriends))["data"]!;
        // The stranger is online too but is no buddy, so only two rows come back.
        Assert.Equal(2, itf.Count);
        Assert.All(itf, row => Assert.Equal(1, (int)row!["io"]!));
        // Has to run before the room is made, since A must not be seated for this refusal.
        Assert.Equal(SocialMessages.NotAtTable, Msg.Text(await a.AskAsync(EventCodes.InvitePlayers, new JsonObject { ["inviteUser"] = new JsonArray(b.Id) })));

        await a.SendAsync(EventCodes.MakePrivateRoom, new JsonObject { ["bv"] = 100, ["gameType"] = "noKnock", ["gameCardType"] = "fiveCards" });
        var gt = (JsonObject)(await a.Client.NextAsync(EventCodes.GameTable))["data"]!;
        var tableId = (string)gt["_id"]!;
        // the body's table, stake and name are not believed
        await a.SendAsync(EventCodes.InvitePlayers, new JsonObject
        {
            ["tableId"] = "Tforged", ["bootAmount"] = 1, ["senderUser"] = "Admin", ["gameType"] = "classic",
            ["inviteUser"] = new JsonArray(b.Id, poor.Id, stranger.Id),
        });
        // Stake 100 and "noKnock" come from the table A sits at; the body claimed 1 and "classic".
        var ipr = (JsonObject)(await b.Client.NextAsync(EventCodes.InvitePlayers))["data"]!;
        Assert.Equal((tableId, 100L, "noKnock"), ((string)ipr["tableId"]!, (long)ipr["bootAmount"]!, (string)ipr["gameType"]!));
        Assert.NotEqual("Admin", (string)ipr["senderUser"]!);
        // The stranger in the list causes this refusal, yet B's invitation has already arrived:
        // one bad name does not hold back the buddies.
        var refusal = await a.Client.NextAsync(EventCodes.InvitePlayers);
        Assert.StartsWith(SocialMessages.InvitationRefused, Msg.Text(refusal));
        // A's refusal has been read by now, so a wrongly sent invitation would be waiting ahead of
        // the stranger's next answer.
        Assert.Equal(0, await CountAsync(stranger, EventCodes.InvitePlayers));

        var accept = (string table) => new JsonObject { ["userName"] = (string)ipr["senderUser"]!, ["tbid"] = table };
        Assert.Equal(SocialMessages.NotInvited, Msg.Text(await b.AskAsync(EventCodes.AcceptInvitation, accept("T000000000"))));
        // Knowing the real table id is not enough without an invitation.
        Assert.Equal(SocialMessages.NotInvited, Msg.Text(await stranger.AskAsync(EventCodes.AcceptInvitation, accept(tableId))));
        // This player is invited, so it gets past that check and fails on its chips instead.
        Assert.Equal(LobbyMessages.NotEnoughCoins, Msg.Text(await poor.AskAsync(EventCodes.AcceptInvitation, accept(tableId))));
        // Sent without waiting for the same code, because success is answered with the table
        // itself.
        await b.SendAsync(EventCodes.AcceptInvitation, accept(tableId));
        var seated = await b.Client.NextAsync(EventCodes.GameTable);
        Assert.Equal(tableId, (string)seated["data"]!["_id"]!);

        // everybody leaves: the table is gone and so is the invitation
        await a.LeaveTableAsync();
        await b.LeaveTableAsync();
        // With its chips back, the player cannot be refused for lack of money, so the refusal
        // below must come from the closed table.
        await server.Server.Services.GetRequiredService<IAccountStore>().TransferAsync(poor.Id, 10_000, IAccountStore.House, "test");
        var late = await poor.AskAsync(EventCodes.AcceptInvitation, accept(tableId));
        Assert.True(Msg.IsError(late));
        // Either message is accepted, as the test does not fix whether the table or the invitation
        // is found missing first.
        Assert.Contains(Msg.Text(late), new[] { LobbyMessages.TableGone, SocialMessages.NotInvited });
    }

    /// <summary>
    /// An invitation holds no seat: the invited player is let down by the full table, not by a
    /// missing invitation.
    /// </summary>
    [Fact]
    public async Task An_invitation_to_a_table_that_filled_up_is_refused_as_full()
    {
        await using var server = await TestServer.StartAsync(encrypt: false);
        await using var a = await Guest.LoginAsync(server, "dev-a");
        await using var late = await Guest.LoginAsync(server, "dev-late");
        await BefriendAsync(server, a.Id, late.Id);
        await a.SendAsync(EventCodes.MakePrivateRoom, new JsonObject { ["bv"] = 100, ["gameType"] = "classic", ["gameCardType"] = "fiveCards" });
        var gt = (JsonObject)(await a.Client.NextAsync(EventCodes.GameTable))["data"]!;
        await a.SendAsync(EventCodes.InvitePlayers, new JsonObject { ["inviteUser"] = new JsonArray(late.Id) });
        var ipr = (JsonObject)(await late.Client.NextAsync(EventCodes.InvitePlayers))["data"]!;
        // Kept in a list and closed only after the assertion, because a filler that left early
        // would free its seat.
        var fillers = new List<Guest>();
        // The creator and two fillers make three players, which is enough to fill this table.
        for (var i = 0; i < 2; i++)
        {
            var filler = await Guest.LoginAsync(server, "dev-fill" + i);
            fillers.Add(filler);
            await filler.SendAsync(EventCodes.JoinPrivateTable, new JsonObject { ["code"] = (string)gt["ptc"]! });
            await filler.Client.NextAsync(EventCodes.GameTable);
        }
        var refused = await late.AskAsync(EventCodes.AcceptInvitation, new JsonObject { ["userName"] = "x", ["tbid"] = (string)ipr["tableId"]! });
        Assert.Equal(LobbyMessages.PrivateTableFull, Msg.Text(refused));
        foreach (var f in fillers) await f.DisposeAsync();
    }

    [Fact]
    public async Task An_offline_buddy_gets_the_invitation_when_logging_in_while_the_table_runs()
    {
        await using var server = await TestServer.StartAsync(encrypt: false);
        await using var a = await Guest.LoginAsync(server, "dev-a");
        string offlineId;
        // Logging in once creates the account; the guest is closed at the end of this statement
        // and only its id is kept.
        await using (var away = await Guest.LoginAsync(server, "dev-away")) offlineId = away.Id;
        await BefriendAsync(server, a.Id, offlineId);
        // Closing the client does not mean the server has dropped the session yet, and an
        // invitation sent too early could still find the player online.
        await server.WhenGoneAsync(offlineId);
        await a.SendAsync(EventCodes.MakePrivateRoom, new JsonObject { ["bv"] = 100, ["gameType"] = "classic", ["gameCardType"] = "fiveCards" });
        var gt = await a.Client.NextAsync(EventCodes.GameTable);
        var itf = (JsonArray)(await a.AskAsync(EventCodes.InviteFriends))["data"]!;
        Assert.Equal(0, (int)itf[0]!["io"]!);
        await a.SendAsync(EventCodes.InvitePlayers, new JsonObject { ["inviteUser"] = new JsonArray(offlineId) });
        await a.AskAsync(EventCodes.InviteFriends); // the invitation has been handled

        // Guest.LoginAsync would read on to the chip update, so this login is done by hand to
        // leave the invitation among the login messages unread.
        await using var back = server.Client();
        await back.ConnectAsync();
        await back.LoginGuestAsync("dev-away");
        var ipr = await back.NextAsync(EventCodes.InvitePlayers);
        Assert.Equal((string)gt["data"]!["_id"]!, (string)ipr["data"]!["tableId"]!);
        // Holds for a field that is absent as well as for a JSON null.
        Assert.Null(ipr["data"]!["type"]);
    }

    /// <summary>How many messages of a code arrive before the answer to a fresh "ITF".</summary>
    private static async Task<int> CountAsync(Guest g, string code)
    {
        // The request serves as a marker: what was queued for the guest before it is read ahead of
        // its answer. Messages read on the way are used up.
        await g.SendAsync(EventCodes.InviteFriends);
        var n = 0;
        while (true)
        {
            var m = await g.Client.NextAsync();
            // Tested before the count, so asking for this very code would give 0.
            if (Wire.CodeOf(m) == EventCodes.InviteFriends) return n;
            if (Wire.CodeOf(m) == code) n++;
        }
    }
}
