/*
 * Runs several nodes against one PostgreSQL database and checks that pushes find a player on
 * whichever node holds the session. NodeAsync starts a node; the nodes of a test meet through the
 * shared database. The tests cover buddy requests and table invitations across nodes, a login
 * elsewhere that replaces a session, and a presence that was lost together with its silo. In each
 * of them a request is sent on one node and the resulting message is awaited on a client of
 * another.
 */
using System.Text.Json.Nodes;
using Tonk.Protocol;
using Tonk.Server.Accounts;
using Microsoft.Extensions.DependencyInjection;
using Tonk.Server.Hosting.Cluster;
using Tonk.Server.Realtime.Presence;
using Tonk.Server.Tests.Social;
using Tonk.Server.Tests.Support;

namespace Tonk.Server.Tests.Cluster;

/// <summary>Two nodes of one cluster on PostgreSQL: what one node pushes reaches a player connected to the other.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PresenceTests : IDisposable
{
    private TestPostgres? _database;

    /// <summary>
    /// Created on first use and then kept, so all nodes a test starts get the same database.
    /// </summary>
    private TestPostgres Database => _database ??= TestPostgres.Create();

    private Task<TestServer> NodeAsync() => TestServer.StartAsync(encrypt: false, configure: o =>
    {
        o.Database.Provider = "postgres";
        o.Database.ConnectionString = Database.ConnectionString;
        o.Cluster.Enabled = true;
        // The nodes share one machine, so each needs a silo port of its own.
        o.Cluster.SiloPort = SiloHosting.FreePort();
    });

    [SkippableFact]
    public async Task Requests_tab_refreshes_and_invitations_reach_a_buddy_on_the_other_node_live()
    {
        await using var nodeA = await NodeAsync();
        await using var nodeB = await NodeAsync();
        await using var ann = await Guest.LoginAsync(nodeA, "dev-ann");
        await using var bob = await Guest.LoginAsync(nodeB, "dev-bob");
        // Both players open their tabs first, because the refreshes awaited below go to tabs that
        // are open.
        await ann.AskAsync(EventCodes.BuddyList);
        await bob.AskAsync(EventCodes.BuddyRequestList);

        Assert.False(Msg.IsError(await ann.AskAsync(EventCodes.AddBuddy, new JsonObject { ["BuId"] = bob.Id })));
        // The refreshed list is still empty: a request that has not been answered makes nobody a
        // buddy.
        Assert.Empty((JsonArray)(await ann.Client.NextAsync(EventCodes.BuddyList))["data"]!);
        var arrived = (JsonObject)(await bob.Client.NextAsync(EventCodes.BuddyRequestArrived))["data"]!;
        Assert.Equal(ann.Id, (string)arrived["_id"]!);
        // bob's open tab lives on his node; the request made on ann's node refreshes it
        var tab = (JsonArray)(await bob.Client.NextAsync(EventCodes.BuddyRequestList))["data"]!;
        Assert.Equal([ann.Id], tab.Select(r => (string)r!["_id"]!));

        // The answer has to bring back the s value that came with the request, together with the
        // sender's id.
        await bob.SendAsync(EventCodes.HandleBuddyRequest, new JsonObject { ["accepted"] = 1, ["s"] = (string)arrived["s"]!, ["_id"] = ann.Id });
        var annTab = (JsonArray)(await ann.Client.NextAsync(EventCodes.BuddyList))["data"]!;
        Assert.Equal([bob.Id], annTab.Select(r => (string)r!["_id"]!));
        // Bob is connected to the other node, so this list is right only if online state is looked
        // up across the cluster.
        Assert.Equal([bob.Id], await ann.ListAsync(EventCodes.OnlineBuddyList));
        Assert.Equal(1, (int)((JsonArray)(await ann.AskAsync(EventCodes.InviteFriends))["data"]!).Single()!["io"]!);

        await ann.SendAsync(EventCodes.MakePrivateRoom, new JsonObject { ["bv"] = 100, ["gameType"] = "noKnock", ["gameCardType"] = "fiveCards" });
        var tableId = (string)(await ann.Client.NextAsync(EventCodes.GameTable))["data"]!["_id"]!;
        await ann.SendAsync(EventCodes.InvitePlayers, new JsonObject { ["inviteUser"] = new JsonArray(bob.Id) });
        // The invitation carries the table's id, and Bob's acceptance below sends that same id to
        // be seated at it.
        var invitation = (JsonObject)(await bob.Client.NextAsync(EventCodes.InvitePlayers))["data"]!;
        Assert.Equal(tableId, (string)invitation["tableId"]!);
        await bob.SendAsync(EventCodes.AcceptInvitation, new JsonObject { ["tbid"] = tableId });
        Assert.Equal(tableId, (string)(await bob.Client.NextAsync(EventCodes.GameTable))["data"]!["_id"]!);
    }

    [SkippableFact]
    public async Task A_login_on_another_node_ends_the_first_session_and_pushes_follow_the_player()
    {
        await using var nodeA = await NodeAsync();
        await using var nodeB = await NodeAsync();
        await using var bob = await Guest.LoginAsync(nodeA, "dev-bob");
        await using var first = await Guest.LoginAsync(nodeA, "dev-ann");
        await using var second = await Guest.LoginAsync(nodeB, "dev-ann");
        // The same device on another node is the same account, which is why the second login
        // replaces the first session.
        Assert.Equal(first.Id, second.Id);

        var replaced = await first.Client.NextAsync(EventCodes.Login);
        Assert.Equal(LoginHandler.ReplacedMessage, Msg.Text(replaced));
        // The replaced client gets its message first and is then disconnected; waiting for the
        // close makes sure that the old session's cleanup has begun before the pushes are tested.
        await first.Client.Closed.WaitAsync(TimeSpan.FromSeconds(10));

        // bob's node no longer holds ann, and her session there must not take the request
        Assert.False(Msg.IsError(await bob.AskAsync(EventCodes.AddBuddy, new JsonObject { ["BuId"] = second.Id })));
        Assert.Equal(bob.Id, (string)(await second.Client.NextAsync(EventCodes.BuddyRequestArrived))["data"]!["_id"]!);

        // the first session's close does not take the presence the second one holds
        await using var third = await Guest.LoginAsync(nodeA, "dev-carl");
        Assert.False(Msg.IsError(await third.AskAsync(EventCodes.AddBuddy, new JsonObject { ["BuId"] = second.Id })));
        Assert.Equal(third.Id, (string)(await second.Client.NextAsync(EventCodes.BuddyRequestArrived))["data"]!["_id"]!);
    }

    [SkippableFact]
    public async Task A_presence_lost_with_the_silo_that_held_it_is_set_again_by_the_players_node()
    {
        await using var nodeA = await NodeAsync();
        await using var nodeB = await NodeAsync();
        // Not declared with await using, because the test shuts this node down itself halfway
        // through.
        var nodeC = await NodeAsync();
        await using var bob = await Guest.LoginAsync(nodeB, "dev-bob");
        // ann's presence activates where she first logs in, and stays there when a login elsewhere replaces that one
        await using var annOnC = await Guest.LoginAsync(nodeC, "dev-ann");
        await using var ann = await Guest.LoginAsync(nodeA, "dev-ann");
        await annOnC.Client.Closed.WaitAsync(TimeSpan.FromSeconds(10));
        // Waiting for the close above means Ann's only live session is on nodeA when the silo
        // holding her presence goes away.
        await nodeC.DisposeAsync();

        var messenger = nodeB.Server.Services.GetRequiredService<IPlayerMessenger>();
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // Setting the presence again happens in the background, so the test polls for up to 30
        // seconds. It asks from Bob's node, which holds no session of Ann's and so has to rely on
        // the cluster's answer.
        while (!await messenger.IsOnlineAsync(ann.Id))
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(30), "ann's node never set her presence again");
            await Task.Delay(200);
        }
        Assert.False(Msg.IsError(await bob.AskAsync(EventCodes.AddBuddy, new JsonObject { ["BuId"] = ann.Id })));
        // Being listed as online is not enough: the push must also reach the session that
        // survived.
        Assert.Equal(bob.Id, (string)(await ann.Client.NextAsync(EventCodes.BuddyRequestArrived))["data"]!["_id"]!);
    }

    /// <summary>
    /// The test class is disposed after the test method has ended, so the nodes are down before
    /// their database is removed.
    /// </summary>
    public void Dispose() => _database?.Dispose();
}
