/*
 * Pins the JSON of the social messages in both directions. Records are looked up by type in
 * MessageCatalog; requests go through ToNode and are compared as exact text, so property names and
 * their order count. Server messages go through Read with untidy input, which must give defaults
 * or converted values and not throw.
 */
using System.Text.Json.Nodes;
using Tonk.Protocol.Messages;
using Tonk.Protocol.Messages.Social;

namespace Tonk.Protocol.Tests.Messages;

public class SocialMessagesTests
{
    [Fact]
    public void Social_requests_write_the_wire_shape()
    {
        // A request without a body gives no node at all, while the next one gives an empty object;
        // the two are different on the wire.
        Assert.Null(MessageCatalog.Request<QuestsRequest>().ToNode(new QuestsRequest()));
        Assert.Equal("{}", MessageCatalog.Request<OnlineBuddiesRequest>().ToNode(new OnlineBuddiesRequest())!.ToJsonString());
        Assert.Equal("""{"accepted":1,"s":"tok","_id":"u2"}""",
            MessageCatalog.Request<BuddyNoticeAnswerRequest>().ToNode(new BuddyNoticeAnswerRequest { Accepted = 1, Token = "tok", SenderId = "u2" })!.ToJsonString());
        var ipr = MessageCatalog.Request<InvitePlayersRequest>().ToNode(new InvitePlayersRequest
        {
            GameType = "noKnock", TableId = "T1", BootAmount = 1e7f, InviteUser = ["a", "b"], SenderUser = "Ann", SenderCoins = 5, SenderPicture = "3",
        })!;
        // The float 1e7f must come out as 10000000, without an exponent.
        Assert.Equal("""{"gameType":"noKnock","tableId":"T1","bootAmount":10000000,"inviteUser":["a","b"],"senderUser":"Ann","senderCoins":5,"senderpp":"3"}""", ipr.ToJsonString());
        // Both directions share the code IPR, so requests and server messages need separate
        // lookups.
        Assert.Equal("IPR", MessageCatalog.Request<InvitePlayersRequest>().Code);
        Assert.Equal("IPR", MessageCatalog.ServerMessage<InvitationArrived>().Code);
    }

    [Fact]
    public void Social_lists_read_leniently()
    {
        // The first entry has no rank and gets "student"; its level "7" is text yet reads as 7.0.
        // The bare 3 must not spoil the entries before it.
        var lb = MessageCatalog.ServerMessage<Leaderboard>().Read(JsonNode.Parse("""[{"_id":"a","lvc":"7","Chips":12.5},{"un":"Bo","rank":"master"}, 3]"""));
        Assert.Equal(("student", 7.0, 12.5), (lb.Items[0].Rank, lb.Items[0].Level, lb.Items[0].Chips));
        Assert.Equal("master", lb.Items[1].Rank);
        // 9000000000 is beyond the int range, so Chips has to be a long.
        var blocked = MessageCatalog.ServerMessage<BlockedPlayers>().Read(JsonNode.Parse("""[{"_id":"x","ib":"0","Chips":"9000000000"}]"""));
        Assert.Equal((0, 9_000_000_000L), (blocked.Items[0].IsBlocked, blocked.Items[0].Chips));
        Assert.Empty(MessageCatalog.ServerMessage<OnlineBuddies>().Read(JsonNode.Parse("""{"not":"a list"}""")).Items);
        var quests = MessageCatalog.ServerMessage<Quests>().Read(JsonNode.Parse("""[{"title":"Win","s_p":3,"e_p":5,"_ic":true,"bonus":"100"}]"""));
        Assert.Equal((3, 5, true, 100.0), (quests.Items[0].Progress, quests.Items[0].Target, quests.Items[0].IsClaimed, quests.Items[0].Bonus));
        // A missing chat list stays null, unlike the wrongly shaped buddy list above, which reads
        // as empty.
        Assert.Null(MessageCatalog.ServerMessage<ChatMessages>().Read(new JsonObject()).Messages);
    }
}
