/*
 * Drives the buddy feature through a live test server, with two logged-in guests whose sockets
 * show what each player receives. The first test is one long story of request, answer, block,
 * remove and unblock, so each step relies on the state the earlier ones left. The second feeds
 * refused requests from a table of cases and compares the receiver's request list before and
 * after. A list that a guest has asked for is pushed to it again after a change, so the waits must
 * follow the order of the changes.
 */
using System.Text.Json.Nodes;
using Tonk.Protocol;
using Tonk.Server.Social;
using Tonk.Server.Tests.Support;

namespace Tonk.Server.Tests.Social;

public class BuddyFlowTests
{
    [Fact]
    public async Task A_request_answered_with_its_own_token_makes_buddies_once_and_blocks_stop_requests_and_chat_views()
    {
        await using var server = await TestServer.StartAsync(encrypt: false);
        await using var a = await Guest.LoginAsync(server, "dev-a");
        await using var b = await Guest.LoginAsync(server, "dev-b");

        Assert.Empty(await b.ListAsync(EventCodes.BuddyRequestList)); // B looks at its requests tab
        await a.SendAsync(EventCodes.AddBuddy, new JsonObject { ["BuId"] = b.Id });
        var abr = (JsonObject)(await b.Client.NextAsync(EventCodes.BuddyRequestArrived))["data"]!;
        Assert.Equal(a.Id, (string)abr["_id"]!);
        var token = (string)abr["s"]!;
        // The shape matters for the forged token below: swapping the first digit ('0' becomes '1',
        // anything else '0') gives a token that is well formed but surely different.
        Assert.Matches("^[0-9a-f]{32}$", token);
        // the open tab is sent again after the change
        var refreshed = (JsonArray)(await b.Client.NextAsync(EventCodes.BuddyRequestList))["data"]!;
        Assert.Equal((a.Id, token, 0), ((string)refreshed[0]!["_id"]!, (string)refreshed[0]!["s"]!, (int)refreshed[0]!["ib"]!));

        // a token that was not issued for this request, or one answered by the wrong player, closes nothing
        Assert.True(Msg.IsError(await b.AskAsync(EventCodes.HandleBuddyRequestNotice, new JsonObject { ["accepted"] = 1, ["s"] = (token[0] == '0' ? "1" : "0") + token[1..], ["_id"] = a.Id })));
        // A sent the request, so even the right token does not let it accept on B's behalf.
        Assert.True(Msg.IsError(await a.AskAsync(EventCodes.HandleBuddyRequest, new JsonObject { ["accepted"] = 1, ["s"] = token, ["_id"] = a.Id })));
        await b.SendAsync(EventCodes.HandleBuddyRequestNotice, new JsonObject { ["accepted"] = 1, ["s"] = token, ["_id"] = a.Id });
        Assert.Empty((JsonArray)(await b.Client.NextAsync(EventCodes.BuddyRequestList))["data"]!);
        // The token was spent through the other answer code, so a closed request is unknown to
        // both codes, even for a decline.
        var reused = await b.AskAsync(EventCodes.HandleBuddyRequest, new JsonObject { ["accepted"] = 0, ["s"] = token, ["_id"] = a.Id });
        Assert.Equal(SocialMessages.UnknownRequest, Msg.Text(reused));

        // Each list must hold exactly one id, so the pair exists in both directions and only once.
        Assert.Equal([b.Id], await a.ListAsync(EventCodes.OnlineBuddyList));
        Assert.Equal([a.Id], await b.ListAsync(EventCodes.BuddyList));
        var profile = (JsonObject)(await b.AskAsync(EventCodes.MyProfile, new JsonObject { ["uid"] = a.Id }))["data"]!;
        Assert.Equal((1, 0), ((int)profile["if"]!, (int)profile["isBlocked"]!));

        // A blocks B: B moves to A's blocked tab (marked blocked), and B's requests are refused
        await a.SendAsync(EventCodes.BlockUser, new JsonObject { ["BuId"] = b.Id });
        var blocked = (JsonArray)(await a.Client.NextAsync(EventCodes.OnlineBuddyList))["data"]!;
        Assert.Empty(blocked);
        // Asking for this list also changes what A is sent afterwards: the remove and the unblock
        // refresh the blocked list, while the block refreshed the online one.
        var bul = (JsonArray)(await a.AskAsync(EventCodes.BlockedUserList))["data"]!;
        Assert.Equal((b.Id, 1), ((string)bul[0]!["_id"]!, (int)bul[0]!["ib"]!));
        await a.SendAsync(EventCodes.RemoveBuddy, new JsonObject { ["BuId"] = b.Id }); // still buddies underneath
        // Takes the remove's refresh, which still holds B, so the wait after the unblock cannot
        // mistake it for its own.
        await a.Client.NextAsync(EventCodes.BlockedUserList);
        var theyBlocked = await b.AskAsync(EventCodes.AddBuddy, new JsonObject { ["BuId"] = a.Id });
        Assert.Equal(SocialMessages.TheyBlocked, Msg.Text(theyBlocked));
        Assert.Equal(1, (int)(await a.AskAsync(EventCodes.MyProfile, new JsonObject { ["uid"] = b.Id }))["data"]!["isBlocked"]!);
        await a.SendAsync(EventCodes.UnblockUser, new JsonObject { ["BuId"] = b.Id });
        Assert.Empty((JsonArray)(await a.Client.NextAsync(EventCodes.BlockedUserList))["data"]!);
        // The block hid B from this list anyway, so only now does an empty list prove the removal.
        Assert.Empty(await a.ListAsync(EventCodes.BuddyList)); // the remove went through before the unblock
    }

    /// <summary>
    /// The first value is a case label that the test turns into a target and a setup, not the id
    /// that is sent.
    /// </summary>
    public static TheoryData<string, string> BadRequests => new()
    {
        { "unknown", SocialMessages.NoSuchPlayer },
        { "self", SocialMessages.NotYourself },
        { "blocked me", SocialMessages.TheyBlocked },
        { "asked twice", SocialMessages.AlreadyAsked },
        { "empty", SocialMessages.NoSuchPlayer },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task Requests_naming_nobody_oneself_or_a_blocker_are_refused_and_store_nothing(string why, string message)
    {
        await using var server = await TestServer.StartAsync(encrypt: false);
        await using var a = await Guest.LoginAsync(server, "dev-a");
        await using var b = await Guest.LoginAsync(server, "dev-b");
        // "empty" sends a single space, and a label without its own arm targets B.
        var target = why switch { "unknown" => "nobody0000000000000000", "self" => a.Id, "empty" => " ", _ => b.Id };
        if (why == "blocked me")
        {
            await b.SendAsync(EventCodes.BlockUser, new JsonObject { ["BuId"] = a.Id });
            await b.ListAsync(EventCodes.BlockedUserList);
        }
        if (why == "asked twice")
        {
            Assert.False(Msg.IsError(await a.AskAsync(EventCodes.AddBuddy, new JsonObject { ["BuId"] = b.Id })));
            await b.Client.NextAsync(EventCodes.BuddyRequestArrived);
        }
        // Taken after the setup, so for "asked twice" it already holds A once and the repeat must
        // not add a second entry.
        var before = await b.ListAsync(EventCodes.BuddyRequestList);

        var answer = await a.AskAsync(EventCodes.AddBuddy, new JsonObject { ["BuId"] = target });
        Assert.True(Msg.IsError(answer), why);
        Assert.Equal(message, Msg.Text(answer));
        Assert.Equal(before, await b.ListAsync(EventCodes.BuddyRequestList));
    }
}
