/*
 * Covers reading a whole server message: the envelope with code, status and text, plus the data,
 * which is offered both as a typed record and as raw JSON. TryRead reports failure through its
 * result and an error text, so callers handling network input need no exception handling for it.
 * The tests cover the refusal rule, codes outside the catalog, malformed and oversized input, and
 * reading from a parsed tree.
 */
using System.Text.Json.Nodes;
using Tonk.Protocol.Messages;
using Tonk.Protocol.Messages.Lobby;
using Tonk.Protocol.Messages.Table;

namespace Tonk.Protocol.Tests.Messages;

public class ServerMessageTests
{
    [Fact]
    public void Envelope_fields_and_typed_body_are_read_in_one_pass()
    {
        Assert.True(ServerMessage.TryRead("""{"en":"UC","status":"success","message":"ok","data":{"Chips":"500"}}""", out var m, out _));
        Assert.Equal(("UC", "success", "ok", false), (m.Code, m.Status, m.Message, m.IsRefusal));
        Assert.Equal(500, Assert.IsType<ChipsUpdate>(m.Body).Chips);
        // Body converts the quoted amount to a number, while Data keeps it as the text that was
        // sent.
        Assert.Equal("500", (string)m.Data["Chips"]!);
    }

    /// <summary>
    /// A refusal is a status that is missing or equals "error" once surrounding quotes are trimmed.
    /// The number 1 and the upper-case "ERROR" are therefore not refusals.
    /// </summary>
    [Theory]
    [InlineData("""{"en":"UC","data":{}}""", true)]                  // no status: a refusal
    [InlineData("""{"en":"UC","status":"error","data":{}}""", true)]
    [InlineData("""{"en":"UC","status":"\"error\"","data":{}}""", true)]
    [InlineData("""{"en":"UC","status":1,"data":{}}""", false)]
    [InlineData("""{"en":"UC","status":"ERROR"}""", false)]          // exact word only
    public void Refusal_is_a_missing_or_error_status(string text, bool refusal)
    {
        Assert.True(ServerMessage.TryRead(text, out var m, out _));
        Assert.Equal(refusal, m.IsRefusal);
    }

    [Fact]
    public void Unknown_codes_read_with_their_raw_data_and_no_body()
    {
        // An unknown code is no failure: the read succeeds, and Data is the way to the contents.
        Assert.True(ServerMessage.TryRead("""{"en":"XYZ","status":"success","data":{"a":[1]}}""", out var m, out _));
        Assert.Null(m.Type);
        Assert.Null(m.Body);
        Assert.Equal(1, (int)m.Data["a"]![0]!);
        // Without "en" the code is an empty text, and without "data" Data is an empty object, so
        // neither needs a null check here.
        Assert.True(ServerMessage.TryRead("""{"status":"success"}""", out var bare, out _));
        Assert.Equal("", bare.Code);
        Assert.Empty(bare.Data.AsObject());
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("""{"en":"UC","en":"GT","status":"success"}""")]       // envelope key twice
    [InlineData("""{"en":"UC","status":"success","data":{"Chips":1,"Chips":2}}""")]   // body key twice
    [InlineData("""{"en":"UC","status":"success"} trailing""")]
    [InlineData("""{"en":"UC","status":"success","data":{"Chips":""")]
    public void Unreadable_messages_fail_without_throwing(string text) =>
        Assert.False(ServerMessage.TryRead(text, out _, out var error) && error.Length == 0);

    [Fact]
    public void Deep_or_huge_hostile_bodies_never_throw()
    {
        // Nesting of 5000 levels is far beyond the default limit of 64 in System.Text.Json; it has
        // to end in false and not in an exception.
        var deep = new string('[', 5000) + new string(']', 5000);
        Assert.False(ServerMessage.TryRead("""{"en":"GT","status":"success","data":""" + deep + "}", out _, out _));
        // Wide but shallow input is accepted. Each of the 2000 seats is unreadable, yet the
        // lenient rules keep every player.
        var wide = "{\"en\":\"GT\",\"status\":\"success\",\"data\":{\"pi\":[" + string.Join(",", Enumerable.Repeat("{\"si\":\"x\"}", 2000)) + "]}}";
        Assert.True(ServerMessage.TryRead(wide, out var m, out _));
        Assert.Equal(2000, ((TableSnapshot)m.Body!).Players.Count);
    }

    [Fact]
    public void A_message_from_a_tree_reads_like_one_from_text()
    {
        var node = JsonNode.Parse("""{"en":"TCD","status":"success","data":{"si":1,"c":"f-13","kcount":"2"}}""");
        Assert.True(ServerMessage.TryRead(node, out var m, out _));
        // The quoted "2" must become the number 2, so the lenient rules apply to trees as they do
        // to text.
        Assert.Equal(new CardThrown { Seat = 1, Card = "f-13", KnockCount = 2 }, m.Body);
    }
}
