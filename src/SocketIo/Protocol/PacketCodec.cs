using System.Buffers;
using System.Buffers.Text;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;
using SocketIo.Transport;

namespace SocketIo.Protocol;

/// <summary>
/// Text codec for Engine.IO 4 frames and the Socket.IO 5 packets they carry. Shared by the server
/// and the client so both sides agree byte for byte. The UTF-8 overloads are the hot path: frames
/// are read and written as bytes without an intermediate string.
/// </summary>
public static class PacketCodec
{
    // Ack ids beyond this many digits cannot be a counter any peer would use; refusing them keeps parsing overflow-free.
    private const int MaxAckIdDigits = 15;

    // Relaxed escaping: frames go to a socket, never into HTML, so non-ASCII text travels as UTF-8.
    private static readonly JsonWriterOptions WriterOptions = new() { SkipValidation = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    [ThreadStatic] private static FrameBuilder? _builder;
    [ThreadStatic] private static Utf8JsonWriter? _writer;

    /// <summary>An Engine.IO frame: the type digit followed by the data.</summary>
    public static string EncodeEngine(EnginePacketType type, string data = "") =>
        string.Concat(((int)type).ToString(CultureInfo.InvariantCulture), data);

    /// <summary>Splits an Engine.IO text frame; false for an empty frame or an unknown type digit.</summary>
    public static bool TryDecodeEngine(string frame, out EnginePacketType type, out string data)
    {
        type = default;
        data = "";
        if (frame.Length == 0 || frame[0] < '0' || frame[0] > '6')
            return false;
        type = (EnginePacketType)(frame[0] - '0');
        data = frame.Length > 1 ? frame[1..] : "";
        return true;
    }

    /// <summary>Splits a UTF-8 Engine.IO text frame.</summary>
    public static bool TryDecodeEngine(ReadOnlySpan<byte> frame, out EnginePacketType type, out ReadOnlySpan<byte> data)
    {
        type = default;
        data = default;
        if (frame.Length == 0 || frame[0] < '0' || frame[0] > '6')
            return false;
        type = (EnginePacketType)(frame[0] - '0');
        data = frame[1..];
        return true;
    }

    /// <summary>A whole Engine.IO message frame ("4" + Socket.IO packet).</summary>
    public static string EncodeMessage(SocketPacket packet) => "4" + EncodeSocket(packet);

    /// <summary>The Socket.IO packet text (without the Engine.IO "4").</summary>
    public static string EncodeSocket(SocketPacket packet)
    {
        if (packet.Type is SocketPacketType.BinaryEvent or SocketPacketType.BinaryAck)
            throw new NotSupportedException("Binary packets are not supported.");
        var sb = new StringBuilder();
        sb.Append((char)('0' + (int)packet.Type));
        if (packet.Namespace != "/")
            sb.Append(packet.Namespace).Append(',');
        if (packet.AckId is { } id)
            sb.Append(id.ToString(CultureInfo.InvariantCulture));
        if (packet.Data is not null)
            sb.Append(packet.Data.ToJsonString());
        return sb.ToString();
    }

    /// <summary>
    /// UTF-8 bytes of the Engine.IO frame of one event, written straight from the arguments: no
    /// intermediate array, so an argument that already belongs to another JSON tree is fine.
    /// </summary>
    public static byte[] EncodeEventFrame(string nsp, string eventName, ReadOnlySpan<JsonNode?> args, long? ackId = null) =>
        ToArray(BuildEventFrame(nsp, eventName, args, ackId));

    /// <summary>UTF-8 bytes of the Engine.IO frame of an ACK answering <paramref name="ackId"/>.</summary>
    public static byte[] EncodeAckFrame(string nsp, long ackId, ReadOnlySpan<JsonNode?> args) =>
        ToArray(BuildAckFrame(nsp, ackId, args));

    /// <summary>The event frame written into a pooled buffer that is sent as it is.</summary>
    internal static OutboundFrame BuildEventFrame(string nsp, string eventName, ReadOnlySpan<JsonNode?> args, long? ackId = null) =>
        BuildArrayFrame(SocketPacketType.Event, nsp, eventName, args, ackId);

    internal static OutboundFrame BuildAckFrame(string nsp, long ackId, ReadOnlySpan<JsonNode?> args) =>
        BuildArrayFrame(SocketPacketType.Ack, nsp, null, args, ackId);

    private static byte[] ToArray(OutboundFrame frame)
    {
        var bytes = frame.Memory.ToArray();
        frame.Release();
        return bytes;
    }

    private static OutboundFrame BuildArrayFrame(SocketPacketType type, string nsp, string? eventName, ReadOnlySpan<JsonNode?> args, long? ackId)
    {
        var buffer = _builder ??= new FrameBuilder();
        buffer.Start(512); // the JSON writer asks for 256 bytes at a time
        var head = buffer.GetSpan(2);
        head[0] = (byte)'4';
        head[1] = (byte)('0' + (int)type);
        buffer.Advance(2);
        if (nsp != "/")
        {
            WriteText(buffer, nsp);
            WriteText(buffer, ",");
        }
        if (ackId is { } id)
        {
            Utf8Formatter.TryFormat(id, buffer.GetSpan(20), out int written);
            buffer.Advance(written);
        }
        var writer = _writer;
        if (writer is null)
            _writer = writer = new Utf8JsonWriter(buffer, WriterOptions);
        else
            writer.Reset(buffer);
        writer.WriteStartArray();
        if (eventName is not null)
            writer.WriteStringValue(eventName);
        foreach (var arg in args)
        {
            if (arg is null)
                writer.WriteNullValue();
            else
                arg.WriteTo(writer);
        }
        writer.WriteEndArray();
        writer.Flush();
        return buffer.Detach();
    }

    private static void WriteText(IBufferWriter<byte> buffer, string text)
    {
        int n = Encoding.UTF8.GetByteCount(text);
        Encoding.UTF8.GetBytes(text, buffer.GetSpan(n));
        buffer.Advance(n);
    }

    /// <summary>
    /// Decodes a Socket.IO packet (the text after the Engine.IO "4"). Binary packets are recognised
    /// and reported as such; anything that does not fit the packet grammar is malformed.
    /// </summary>
    public static PacketDecodeStatus TryDecodeSocket(string text, out SocketPacket? packet) =>
        TryDecodeSocket(Encoding.UTF8.GetBytes(text), out packet);

    /// <summary>Decodes a Socket.IO packet from UTF-8 bytes (the frame after the Engine.IO "4").</summary>
    public static PacketDecodeStatus TryDecodeSocket(ReadOnlySpan<byte> text, out SocketPacket? packet)
    {
        packet = null;
        if (text.Length == 0 || text[0] < '0' || text[0] > '6')
            return PacketDecodeStatus.Malformed;
        var type = (SocketPacketType)(text[0] - '0');
        int i = 1;

        if (type is SocketPacketType.BinaryEvent or SocketPacketType.BinaryAck)
        {
            // "<count>-" must follow; a well-formed header is reported as binary, anything else as garbage.
            int start = i;
            while (i < text.Length && IsDigit(text[i]))
                i++;
            return i > start && i < text.Length && text[i] == '-' ? PacketDecodeStatus.Binary : PacketDecodeStatus.Malformed;
        }

        string nsp = "/";
        if (i < text.Length && text[i] == '/')
        {
            int comma = text[i..].IndexOf((byte)',');
            int end = comma < 0 ? text.Length : i + comma;
            if (!Utf8.IsValid(text[i..end]))
                return PacketDecodeStatus.Malformed;
            nsp = Encoding.UTF8.GetString(text[i..end]);
            i = comma < 0 ? text.Length : end + 1;
        }

        long? ackId = null;
        int digitsStart = i;
        while (i < text.Length && IsDigit(text[i]))
            i++;
        if (i > digitsStart)
        {
            if (i - digitsStart > MaxAckIdDigits)
                return PacketDecodeStatus.Malformed;
            Utf8Parser.TryParse(text[digitsStart..i], out long id, out _);
            ackId = id;
        }

        if (type == SocketPacketType.Event && i < text.Length && text[i] == '[')
            return TryDecodeEvent(text[i..], nsp, ackId, out packet);

        JsonNode? data = null;
        bool hasPayload = i < text.Length;
        if (hasPayload)
        {
            try
            {
                data = JsonNode.Parse(text[i..]);
            }
            catch (JsonException)
            {
                return PacketDecodeStatus.Malformed;
            }
        }

        bool valid = type switch
        {
            SocketPacketType.Connect => !hasPayload || data is JsonObject,
            SocketPacketType.Disconnect => !hasPayload,
            SocketPacketType.ConnectError => data is JsonObject || (data is JsonValue v && v.GetValueKind() == JsonValueKind.String),
            SocketPacketType.Event => data is JsonArray { Count: > 0 } a && IsEventName(a[0]),
            SocketPacketType.Ack => ackId is not null && data is JsonArray,
            _ => false,
        };
        if (!valid || (ackId is not null && type is not (SocketPacketType.Event or SocketPacketType.Ack)))
            return PacketDecodeStatus.Malformed;

        packet = new SocketPacket(type, nsp, ackId, data);
        return PacketDecodeStatus.Ok;
    }

    /// <summary>
    /// An EVENT's array read token by token: the name, then each argument parsed on its own (a null
    /// without any parse), so no document of the whole array is built only to take it apart again.
    /// The result is the same array the general path gives, name first.
    /// </summary>
    private static PacketDecodeStatus TryDecodeEvent(ReadOnlySpan<byte> json, string nsp, long? ackId, out SocketPacket? packet)
    {
        packet = null;
        var reader = new Utf8JsonReader(json);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray || !reader.Read())
                return PacketDecodeStatus.Malformed;
            JsonNode name;
            if (reader.TokenType == JsonTokenType.String)
            {
                string text = reader.GetString()!;
                if (Array.IndexOf(ReservedEventNames, text) >= 0)
                    return PacketDecodeStatus.Malformed;
                name = JsonValue.Create(text);
            }
            else if (reader.TokenType == JsonTokenType.Number)
            {
                name = JsonNode.Parse(ref reader)!;
            }
            else
            {
                return PacketDecodeStatus.Malformed;
            }
            var args = new JsonArray(name);
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                args.Add(reader.TokenType == JsonTokenType.Null ? null : JsonNode.Parse(ref reader));
            if (reader.TokenType != JsonTokenType.EndArray || reader.Read())
                return PacketDecodeStatus.Malformed; // cut short, or something after the array
            packet = new SocketPacket(SocketPacketType.Event, nsp, ackId, args);
            return PacketDecodeStatus.Ok;
        }
        catch (JsonException)
        {
            return PacketDecodeStatus.Malformed;
        }
    }

    // Names the other side's own machinery uses; an event carrying one is refused, as the reference parser does.
    private static readonly string[] ReservedEventNames = ["connect", "connect_error", "disconnect", "disconnecting", "newListener", "removeListener"];

    /// <summary>A string that is not reserved, or a number (JavaScript peers may emit numeric names).</summary>
    private static bool IsEventName(JsonNode? node)
    {
        if (node is not JsonValue value)
            return false;
        return value.GetValueKind() switch
        {
            JsonValueKind.String => Array.IndexOf(ReservedEventNames, value.GetValue<string>()) < 0,
            JsonValueKind.Number => true,
            _ => false,
        };
    }

    /// <summary>The event name of a decoded EVENT packet's array: the string, or a numeric name as its JSON text.</summary>
    public static string EventName(JsonNode? first) =>
        first is JsonValue value && value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : first?.ToJsonString() ?? "";

    private static bool IsDigit(byte b) => b is >= (byte)'0' and <= (byte)'9';
}
