using System.Text.Json.Nodes;
using Tonk.Protocol;

namespace Tonk.Protocol.Tests;

public class WireTests
{
    private static readonly AesEnvelope Cipher = new("0123456789abcdefABCDEFGHIJKLMNOP", "fedcba9876543210");

    [Fact]
    public void Enciphered_request_is_a_single_data_field_holding_the_compact_envelope()
    {
        var payload = Wire.Wrap(Wire.Request(EventCodes.Knock, new JsonObject()), Cipher);
        var obj = Assert.IsType<JsonObject>(payload);
        Assert.Single(obj);
        Assert.Equal("{\"en\":\"KOG\",\"data\":{}}", Cipher.Decrypt((string)obj["data"]!));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)] // extra quotes around the cipher text are tolerated
    public void Server_message_round_trips(bool encrypt, bool quoted)
    {
        var message = Wire.ServerMessage(EventCodes.UpdateChips, new JsonObject { ["Chips"] = 500 });
        var payload = Wire.Wrap(message, encrypt ? Cipher : null);
        if (quoted) payload["data"] = "\"" + (string)payload["data"]! + "\"";
        Assert.True(Wire.TryUnwrap(JsonNode.Parse(payload.ToJsonString()), encrypt ? Cipher : null, out var back, out _));
        Assert.Equal("UC", Wire.CodeOf(back));
        Assert.Equal("success", (string)back["status"]!);
        Assert.Equal("", (string)back["message"]!);
        Assert.Equal(500, (int)back["data"]!["Chips"]!);
    }

    [Theory]
    [InlineData("null")]
    [InlineData("42")]
    [InlineData("{}")]
    [InlineData("{\"data\":5}")]
    [InlineData("{\"data\":\"bm90IGEgY2lwaGVy\"}")]
    [InlineData("{\"en\":\"GL\",\"data\":{}}")] // plain request while encryption is on
    public void Undecodable_enciphered_payloads_are_refused_without_throwing(string json)
    {
        Assert.False(Wire.TryUnwrap(JsonNode.Parse(json), Cipher, out _, out var error));
        Assert.NotEmpty(error);
    }

    [Fact]
    public void Enciphered_text_that_is_not_a_json_object_is_refused()
    {
        var payload = new JsonObject { ["data"] = Cipher.Encrypt("[1,2]") };
        Assert.False(Wire.TryUnwrap(payload, Cipher, out _, out _));
        payload = new JsonObject { ["data"] = Cipher.Encrypt("not json") };
        Assert.False(Wire.TryUnwrap(payload, Cipher, out _, out _));
    }
}
