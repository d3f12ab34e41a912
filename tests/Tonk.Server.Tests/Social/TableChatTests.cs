/*
 * Plays two guests at one private table to check who receives a chat message. Guest a makes the
 * room, b joins by its code, and a then blocks b. What is dropped is proved by order: each client
 * reads its next chat event, and a wrongly delivered one would come before the expected one.
 */
using System.Text.Json.Nodes;
using Tonk.Protocol;
using Tonk.Server.Tests.Support;

namespace Tonk.Server.Tests.Social;

public class TableChatTests
{
    [Fact]
    public async Task Chat_of_a_blocked_player_is_not_shown_to_the_blocker_and_a_refused_chat_is_silent()
    {
        // the table's clock stands still: "too soon" must not depend on how fast a loaded machine sends
        await using var server = await TestServer.StartAsync(encrypt: false, o => o.Clock = new Tonk.Server.Hosting.ManualServerClock());
        await using var a = await Guest.LoginAsync(server, "dev-a");
        await using var b = await Guest.LoginAsync(server, "dev-b");
        await a.SendAsync(EventCodes.MakePrivateRoom, new JsonObject { ["bv"] = 100, ["gameType"] = "classic", ["gameCardType"] = "fiveCards" });
        var code = (string)(await a.Client.NextAsync(EventCodes.GameTable))["data"]!["ptc"]!;
        await b.SendAsync(EventCodes.JoinPrivateTable, new JsonObject { ["code"] = code });
        await b.Client.NextAsync(EventCodes.GameTable);
        await a.SendAsync(EventCodes.BlockUser, new JsonObject { ["BuId"] = b.Id });
        // The list request follows the block on a's own connection, and b chats only once it has
        // completed.
        await a.ListAsync(EventCodes.BlockedUserList);

        await b.SendAsync(EventCodes.ChatOrEmoji, new JsonObject { ["type"] = "chat", ["index"] = 1 });
        Assert.Equal(1, (int)(await b.Client.NextAsync(EventCodes.ChatOrEmoji))["data"]!["index"]!); // the sender sees its own
        await b.SendAsync(EventCodes.ChatOrEmoji, new JsonObject { ["type"] = "chat", ["index"] = 2 }); // too soon: dropped
        await b.SendAsync(EventCodes.ChatOrEmoji, new JsonObject { ["type"] = "emoji", ["index"] = 999 }); // unknown: dropped
        await a.SendAsync(EventCodes.ChatOrEmoji, new JsonObject { ["type"] = "emoji", ["index"] = 3 });

        // Had b's message 1 been relayed, a would read it here before its own emoji 3.
        var first = await a.Client.NextAsync(EventCodes.ChatOrEmoji);
        Assert.Equal(("emoji", 3), ((string)first["data"]!["type"]!, (int)first["data"]!["index"]!));
        var relayedToB = await b.Client.NextAsync(EventCodes.ChatOrEmoji);
        // An error reply to either dropped message would arrive before the emoji and be caught
        // here.
        Assert.NotEqual("error", (string)relayedToB["status"]!);
        Assert.Equal(3, (int)relayedToB["data"]!["index"]!);
    }
}
