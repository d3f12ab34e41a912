/*
 * Checks how messages are wrapped for the wire, with and without encryption, and how they are read
 * back. Wrap puts the enciphered envelope into a single data field and TryUnwrap reverses it,
 * returning false with an error for input it can't use. SealServerMessage reaches the same cipher
 * text without building the tree first, so its output is compared with that of Wrap.
 */
using System.Text.Json.Nodes;
using Tonk.Protocol;

namespace Tonk.Protocol.Tests;

public class WireTests
{
    /// <summary>
    /// Shared by the tests here. Comparing cipher texts works only while the same text under this
    /// key and second value enciphers to the same result.
    /// </summary>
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
        // Puts literal quote characters inside the string value. This is paired only with
        // encryption, because the data of a plain message is an object and the cast to string
        // would throw.
        if (quoted) payload["data"] = "\"" + (string)payload["data"]! + "\"";
        // Going through text and parsing again gives TryUnwrap a node like one that was received,
        // not the one built in memory.
        Assert.True(Wire.TryUnwrap(JsonNode.Parse(payload.ToJsonString()), encrypt ? Cipher : null, out var back, out _));
        Assert.Equal("UC", Wire.CodeOf(back));
        Assert.Equal("success", (string)back["status"]!);
        Assert.Equal("", (string)back["message"]!);
        Assert.Equal(500, (int)back["data"]!["Chips"]!);
    }

    /// <summary>
    /// The bodies cover no data at all, characters that JSON writers may escape, a number in
    /// exponent form, nested values with a null, and an empty list. Each is a place where direct
    /// writing could differ from the tree.
    /// </summary>
    public static TheoryData<string, string?> SealedBodies => new()
    {
        { "UC", null },
        { "GL", """{"_id":"p1","un":"Zoë <b>&'x'</b> \u2028","chips":1.5e3,"n":[1,-2,3.25],"o":{"x":true,"y":null}}""" },
        { "GTL", """{"lists":[]}""" },
    };

    [Theory]
    [MemberData(nameof(SealedBodies))]
    public void A_message_written_straight_to_text_seals_to_what_the_tree_gives(string code, string? body)
    {
        // a body parsed lazily, one built in memory, and each read by two sessions
        foreach (var data in new[] { body is null ? null : JsonNode.Parse(body), body is null ? null : JsonNode.Parse(body)!.DeepClone() })
        {
            // A JsonNode can have only one parent, so the tree gets a clone and data stays free
            // for the sealing calls below.
            var tree = (string)Wire.Wrap(Wire.ServerMessage(code, data?.DeepClone(), MessageStatus.Error, "Nope \"quoted\""), Cipher)["data"]!;
            Assert.Equal(tree, (string)Wire.SealServerMessage(Cipher, code, data, MessageStatus.Error, "Nope \"quoted\"")["data"]!);
            // Sealing the same node a second time must give the same text, so the first call may
            // not change it or tie it to a parent.
            Assert.Equal(tree, (string)Wire.SealServerMessage(Cipher, code, data, MessageStatus.Error, "Nope \"quoted\"")["data"]!);
        }
    }

    [Fact]
    public void A_record_written_straight_to_text_seals_to_what_its_tree_gives()
    {
        var type = Tonk.Protocol.Messages.MessageCatalog.ServerMessage<Tonk.Protocol.Messages.Lobby.TopDashboardUsers>();
        // The second item leaves Picture unset, so both routes must also agree on how an unset
        // property is written.
        var record = new Tonk.Protocol.Messages.Lobby.TopDashboardUsers { Items = [new() { Id = "a", Picture = "é<>" }, new() { Id = "b" }] };
        var tree = (string)Wire.Wrap(Wire.ServerMessage(type.Code, type.ToNode(record)), Cipher)["data"]!;
        Assert.Equal(tree, (string)Wire.SealServerMessage(Cipher, type, record)["data"]!);
    }

    /// <summary>
    /// The text null parses to a null node, so TryUnwrap must accept a null argument as well as
    /// wrong shapes.
    /// </summary>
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
        // Decryption succeeds for both payloads here, so the refusal has to come from checking the
        // decrypted text: first a JSON array, then text that doesn't parse.
        var payload = new JsonObject { ["data"] = Cipher.Encrypt("[1,2]") };
        Assert.False(Wire.TryUnwrap(payload, Cipher, out _, out _));
        payload = new JsonObject { ["data"] = Cipher.Encrypt("not json") };
        Assert.False(Wire.TryUnwrap(payload, Cipher, out _, out _));
    }
}
