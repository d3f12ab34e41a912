/*
 * Checks the message catalog, which ties each event code to a record type and converts between
 * records and JSON. Two tests sweep the server messages and requests, so a newly listed entry is
 * covered without touching them. The others pin the exact JSON of selected requests, the round
 * trip of selected server messages, and how ServerMessage.Create finds the code from the body's
 * type. Codes are looked up separately per direction, because one code can serve both.
 */
using System.Text.Json.Nodes;
using Tonk.Protocol.Messages;
using Tonk.Protocol.Messages.Lobby;
using Tonk.Protocol.Messages.Session;
using Tonk.Protocol.Messages.Table;

namespace Tonk.Protocol.Tests.Messages;

public class CatalogTests
{
    [Fact]
    public void Every_entry_reads_an_empty_body_and_writes_it_back()
    {
        // Entries are handled through their untyped interface here, so the loop needs no knowledge
        // of the record types.
        foreach (var type in MessageCatalog.ServerMessages.Concat(MessageCatalog.Requests))
        {
            Assert.True(type.TryRead(ReadOnlySpan<byte>.Empty, out var empty), type.ToString());
            Assert.IsType(type.RecordType, empty);
            // The node may be null for a message without a body, hence the "?." below; such an
            // entry must also read back from null.
            var node = type.ToNode(empty);
            Assert.True(type.TryRead(node, out var again), type.ToString());
            Assert.Equal(type.ToNode(empty)?.ToJsonString(), type.ToNode(again)?.ToJsonString());
        }
    }

    [Fact]
    public void Codes_are_the_event_codes_and_records_map_back_to_them()
    {
        // GetValue(null) reads static fields, and the cast means that a public field of another
        // type in EventCodes would break this test.
        var known = typeof(EventCodes).GetFields().Select(f => (string)f.GetValue(null)!).ToHashSet();
        foreach (var type in MessageCatalog.ServerMessages.Concat(MessageCatalog.Requests))
            Assert.Contains(type.Code, known);
        Assert.Equal("GT", MessageCatalog.ServerMessage<TableSnapshot>().Code);
        Assert.Equal("TCD", MessageCatalog.Request<ThrowCardRequest>().Code);
        // "LT" exists in both directions with different records: a player left, and a request to
        // leave.
        Assert.Same(MessageCatalog.ServerMessage("LT"), MessageCatalog.ServerMessage(typeof(PlayerLeft)));
        Assert.Same(MessageCatalog.Request("LT"), MessageCatalog.Request(typeof(LeaveTableRequest)));
    }

    [Fact]
    public void Requests_write_the_wire_shape()
    {
        Assert.Equal("""{"c":"l-1","hitIndex":2}""", MessageCatalog.Request<HitRequest>().ToNode(new HitRequest { Card = "l-1", HitIndex = 2 })!.ToJsonString());
        // 1e7 must be written as plain digits, not as 1E+07. The unset TableTypeId is left out,
        // while gameType appears with its default "classic".
        Assert.Equal("""{"bv":10000000,"gameType":"classic","gameCardType":"fiveCards"}""",
            MessageCatalog.Request<StartAndJoinRequest>().ToNode(new StartAndJoinRequest { BootValue = 1e7, GameCardType = "fiveCards" })!.ToJsonString());
        Assert.Equal("""{"_id":"T1","bv":2.5,"gameType":"noKnock"}""",
            MessageCatalog.Request<StartAndJoinRequest>().ToNode(new StartAndJoinRequest { TableTypeId = "T1", BootValue = 2.5, GameType = "noKnock" })!.ToJsonString());
        // Amounts go out in single precision and come back in full.
        Assert.Equal("""{"bv":0.1,"gameType":"classic"}""", MessageCatalog.Request<StartAndJoinRequest>().ToNode(new StartAndJoinRequest { BootValue = 0.1 })!.ToJsonString());
        // Single precision would turn 12345678.9 into 12345679, so this shows that reading keeps
        // the full double.
        Assert.Equal(12345678.9, MessageCatalog.Request<MakePrivateRoomRequest>().Read(JsonNode.Parse("""{"bv":12345678.9}""")).BootValue);
        Assert.Equal("{}", MessageCatalog.Request<KnockRequest>().ToNode(new KnockRequest())!.ToJsonString());
        // No body at all, unlike the knock request above, which sends an empty object.
        Assert.Null(MessageCatalog.Request<AccountDeleteRequest>().ToNode(new AccountDeleteRequest()));
        Assert.Equal("""{"meld":["l-1","l-2","l-3"]}""", MessageCatalog.Request<SpreadRequest>().ToNode(new SpreadRequest { Meld = ["l-1", "l-2", "l-3"] })!.ToJsonString());
    }

    [Fact]
    public void Server_messages_round_trip()
    {
        // The second entry leaves IsWinner and Chips unset, to show which keys are then omitted.
        var wd = new WinnerDeclared
        {
            PotValue = 300,
            Players = [new ResultEntry { Id = "a", Seat = 0, Chips = 10, IsWinner = true, Cards = ["l-1"] }, new ResultEntry { Id = "b", Seat = 1, Penalty = "5" }],
        };
        var type = MessageCatalog.ServerMessage<WinnerDeclared>();
        var node = type.ToNode(wd)!;
        // The key has to be absent, not false or null, because a reader takes the mere presence of
        // "w" as a win.
        Assert.False(node["pi"]![1]!.AsObject().ContainsKey("w"));
        Assert.False(node.AsObject().ContainsKey("void"));
        Assert.True(type.Read(type.ToNode(new WinnerDeclared { IsVoid = true })).IsVoid);
        Assert.False(node["pi"]![1]!.AsObject().ContainsKey("chips"));
        var back = type.Read(node);
        Assert.Equal(wd.PotValue, back.PotValue);
        // Compared through Shape, so the card lists count by content and not by reference.
        Assert.Equal(wd.Players.Select(Shape), back.Players.Select(Shape));
        // Set as ChipsUpper but checked as Chips below: the amount must come through whichever of
        // the two carries it.
        var login = new LoginAnswer { Id = "u1", UserName = "Ann", ChipsUpper = 50, TableId = "T1", Achievements = ["a"] };
        var loginBack = MessageCatalog.ServerMessage<LoginAnswer>().Read(MessageCatalog.ServerMessage<LoginAnswer>().ToNode(login));
        Assert.Equal(("u1", "Ann", 50.0, "T1"), (loginBack.Id, loginBack.UserName, loginBack.Chips, loginBack.TableId));
        Assert.Equal(["a"], loginBack.Achievements!);
    }

    private static string Shape(ResultEntry e) => $"{e.Id} {e.Seat} {e.Chips} {e.IsWinner} {e.Penalty} {string.Join(",", e.Cards)}";

    [Fact]
    public void Created_messages_carry_their_code_body_and_data()
    {
        var m = ServerMessage.Create(new ChipsUpdate { Chips = 5 });
        // A created message must carry a status that doesn't read as a refusal, since a missing
        // status would.
        Assert.Equal(("UC", false), (m.Code, m.IsRefusal));
        Assert.Equal(5, (double)m.Data["Chips"]!);
    }
}
