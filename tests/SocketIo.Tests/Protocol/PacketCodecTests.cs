/*
 * Pins the text format that PacketCodec reads and writes, at two levels: the engine frame, one
 * type digit followed by data, and the Socket.IO packet carried inside a message frame. Decoding
 * bad input must give a status or false and not an exception, because the text comes from the
 * peer. Valid packets are also encoded and decoded again, so the two directions cannot drift
 * apart. The last test covers the encoders that write event and ack frames directly to bytes.
 */
using System.Text;
using System.Text.Json.Nodes;
using SocketIo.Protocol;

namespace SocketIo.Tests.Protocol;

public class PacketCodecTests
{
    /// <summary>
    /// A packet is a type digit, an optional namespace ending in a comma, an optional ack id and
    /// optional JSON. So 2/chat,7["msg","hi"] is an event in /chat with ack id 7, and in 212["x"]
    /// the type is 2 and the id 12. Without a namespace it is "/", and the comma may be missing
    /// when nothing follows.
    /// </summary>
    [Theory]
    [InlineData("0", SocketPacketType.Connect, "/", null, null)]
    [InlineData("0{\"token\":\"abc\"}", SocketPacketType.Connect, "/", null, "{\"token\":\"abc\"}")]
    [InlineData("0/admin,", SocketPacketType.Connect, "/admin", null, null)]
    [InlineData("0/admin", SocketPacketType.Connect, "/admin", null, null)]
    [InlineData("0/admin,{\"sid\":\"x\"}", SocketPacketType.Connect, "/admin", null, "{\"sid\":\"x\"}")]
    [InlineData("1", SocketPacketType.Disconnect, "/", null, null)]
    [InlineData("1/admin,", SocketPacketType.Disconnect, "/admin", null, null)]
    [InlineData("2[\"hb\",null]", SocketPacketType.Event, "/", null, "[\"hb\",null]")]
    [InlineData("2[\"req\",{\"en\":\"GL\",\"data\":{}}]", SocketPacketType.Event, "/", null, "[\"req\",{\"en\":\"GL\",\"data\":{}}]")]
    [InlineData("212[\"x\"]", SocketPacketType.Event, "/", 12L, "[\"x\"]")]
    [InlineData("2[1,2]", SocketPacketType.Event, "/", null, "[1,2]")] // a numeric name, as JavaScript peers may emit
    [InlineData("2/chat,7[\"msg\",\"hi\"]", SocketPacketType.Event, "/chat", 7L, "[\"msg\",\"hi\"]")]
    [InlineData("30[]", SocketPacketType.Ack, "/", 0L, "[]")]
    [InlineData("3/chat,5[1,\"a\"]", SocketPacketType.Ack, "/chat", 5L, "[1,\"a\"]")]
    [InlineData("4{\"message\":\"Invalid namespace\"}", SocketPacketType.ConnectError, "/", null, "{\"message\":\"Invalid namespace\"}")]
    [InlineData("4\"refused\"", SocketPacketType.ConnectError, "/", null, "\"refused\"")]
    public void Decodes_well_formed_packets(string text, SocketPacketType type, string nsp, long? ackId, string? json)
    {
        Assert.Equal(PacketDecodeStatus.Ok, PacketCodec.TryDecodeSocket(text, out var packet));
        Assert.Equal(type, packet!.Type);
        Assert.Equal(nsp, packet.Namespace);
        Assert.Equal(ackId, packet.AckId);
        // A packet without payload has null Data, which matches a null in the row.
        Assert.Equal(json, packet.Data?.ToJsonString());
        // Our own encoding reads back the same (namespaces always carry their comma).
        Assert.Equal(PacketDecodeStatus.Ok, PacketCodec.TryDecodeSocket(PacketCodec.EncodeSocket(packet), out var again));
        // Compared as text, because JsonNode instances are equal only by reference.
        Assert.Equal(packet.Data?.ToJsonString(), again!.Data?.ToJsonString());
        Assert.Equal((packet.Type, packet.Namespace, packet.AckId), (again.Type, again.Namespace, again.AckId));
    }

    /// <summary>
    /// Each row breaks one rule, and all must give Malformed with a null packet. The long ack id,
    /// 1234567890123456, would still fit in a long, so the decoder's limit lies below the type's
    /// own range. "0null" shows that an explicit JSON null is not the same as leaving the payload
    /// out.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("7[\"x\"]")]                 // unknown type
    [InlineData("x")]
    [InlineData("2")]                        // event without payload
    [InlineData("2[]")]                      // event without a name
    [InlineData("2[true,2]")]                // name neither a string nor a number
    [InlineData("2[\"disconnect\"]")]          // a reserved name
    [InlineData("2{\"a\":1}")]               // payload not an array
    [InlineData("2[\"x\"")]                  // broken JSON
    [InlineData("2[\"x\"]trailing")]
    [InlineData("0[1]")]                     // CONNECT payload must be an object
    [InlineData("0null")]
    [InlineData("1{}")]                      // DISCONNECT carries nothing
    [InlineData("3[1]")]                     // ACK without id
    [InlineData("35{}")]                     // ACK payload not an array
    [InlineData("05{}")]                     // ack id on CONNECT
    [InlineData("4[1]")]                     // CONNECT_ERROR must be object or string
    [InlineData("21234567890123456[\"x\"]")] // ack id beyond any counter
    [InlineData("5[\"x\"]")]                 // binary type without attachment header
    public void Refuses_malformed_packets(string text)
    {
        Assert.Equal(PacketDecodeStatus.Malformed, PacketCodec.TryDecodeSocket(text, out var packet));
        Assert.Null(packet);
    }

    /// <summary>
    /// Binary packets get a status of their own, so a caller can tell an unsupported packet from a
    /// broken one. In 62-4[...] the type is 6, the attachment count 2 and the ack id 4; it counts
    /// as binary although its payload has only one placeholder.
    /// </summary>
    [Theory]
    [InlineData("51-[\"upload\",{\"_placeholder\":true,\"num\":0}]")]
    [InlineData("51-/files,3[\"upload\",{\"_placeholder\":true,\"num\":0}]")]
    [InlineData("62-4[{\"_placeholder\":true,\"num\":0}]")]
    public void Recognises_binary_packets_so_they_can_be_refused(string text)
    {
        Assert.Equal(PacketDecodeStatus.Binary, PacketCodec.TryDecodeSocket(text, out _));
        // Encoding throws where decoding returns a status, since here the caller and not the peer
        // chose the unsupported type.
        Assert.Throws<NotSupportedException>(() => PacketCodec.EncodeSocket(new SocketPacket(SocketPacketType.BinaryEvent)));
    }

    /// <summary>
    /// Only the first character is interpreted and the rest is passed on unparsed. 42["x"] becomes
    /// a Message with data 2["x"], which is the form TryDecodeSocket expects.
    /// </summary>
    [Theory]
    [InlineData("0{\"sid\":\"a\"}", EnginePacketType.Open, "{\"sid\":\"a\"}")]
    [InlineData("2", EnginePacketType.Ping, "")]
    [InlineData("3", EnginePacketType.Pong, "")]
    [InlineData("42[\"x\"]", EnginePacketType.Message, "2[\"x\"]")]
    [InlineData("6", EnginePacketType.Noop, "")]
    public void Engine_frames_split_into_type_and_data(string frame, EnginePacketType type, string data)
    {
        Assert.True(PacketCodec.TryDecodeEngine(frame, out var t, out var d));
        Assert.Equal((type, data), (t, d));
        Assert.Equal(frame, PacketCodec.EncodeEngine(type, data));
    }

    /// <summary>
    /// An empty frame has no type to read, and 7 lies just past Noop, the highest type accepted
    /// above.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("7")]
    [InlineData("b")]
    public void Engine_frames_with_unknown_type_are_refused(string frame) =>
        Assert.False(PacketCodec.TryDecodeEngine(frame, out _, out _));

    [Fact]
    public void Event_frames_write_arguments_in_place_including_null_and_nodes_of_other_trees()
    {
        var owner = new JsonObject { ["inner"] = new JsonObject { ["a"] = "é\"" } };
        var inner = owner["inner"]; // already has a parent: adding it to a new array would throw
        Assert.Equal("42[\"hb\",null]", Utf8(PacketCodec.EncodeEventFrame("/", "hb", [null])));
        // The quote must be escaped to keep the JSON valid, while "é" is written as it is.
        Assert.Equal("42[\"res\",{\"a\":\"é\\\"\"},3]",
            Utf8(PacketCodec.EncodeEventFrame("/", "res", [inner, 3])));
        // With no arguments the array holds just the event name. An ack, checked next, has no
        // name, so its array holds the arguments alone.
        Assert.Equal("42/chat,9[\"x\"]", Utf8(PacketCodec.EncodeEventFrame("/chat", "x", [], ackId: 9)));
        Assert.Equal("43/chat,9[true]", Utf8(PacketCodec.EncodeAckFrame("/chat", 9, [true])));
        // The escaped output still decodes to the original text.
        PacketCodec.TryDecodeSocket(Utf8(PacketCodec.EncodeEventFrame("/", "res", [inner]))[1..], out var p);
        // Index 0 is the event name, so the first argument is at 1. The [1..] slice above removes
        // the engine digit, which TryDecodeSocket does not expect.
        Assert.Equal("é\"", (string?)p!.Data![1]!["a"]);
    }

    /// <summary>
    /// The encoders return bytes; turning them into text lets the expected frames be written as
    /// readable strings.
    /// </summary>
    private static string Utf8(byte[] bytes) => Encoding.UTF8.GetString(bytes);
}
