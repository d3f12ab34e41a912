using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tonk.Protocol.Messages;

/// <summary>
/// One server message read once: its envelope fields and, for a code of the catalogue, the typed
/// body. The raw "data" stays available as a JSON tree for readers that have no record yet.
/// </summary>
public sealed class ServerMessage
{
    private readonly ReadOnlyMemory<byte>? _dataJson;
    private JsonNode? _data;
    private bool _dataParsed;

    private ServerMessage(string code, string? status, string message, ReadOnlyMemory<byte>? dataJson, JsonNode? data, MessageType? type, object? body)
    {
        Code = code;
        Status = status;
        Message = message;
        _dataJson = dataJson;
        _data = data;
        _dataParsed = data is not null || dataJson is null;
        Type = type;
        Body = body;
    }

    /// <summary>"en", or "" when absent.</summary>
    public string Code { get; }
    /// <summary>"status" as text, or null when absent.</summary>
    public string? Status { get; }
    /// <summary>"message", or "" when absent.</summary>
    public string Message { get; }
    /// <summary>A message without "status", or with "status" "error", is a refusal.</summary>
    public bool IsRefusal => (Status ?? MessageStatus.Error) == MessageStatus.Error;
    /// <summary>The catalogue's entry for the code; null for a code it does not know.</summary>
    public MessageType? Type { get; }
    /// <summary>The typed body; null for a code outside the catalogue.</summary>
    public object? Body { get; }

    /// <summary>"data" as a JSON tree (an empty object when absent or null), parsed on first use.</summary>
    public JsonNode Data
    {
        get
        {
            if (!_dataParsed)
            {
                _dataParsed = true;
                try { _data = JsonNode.Parse(_dataJson!.Value.Span); }
                catch (JsonException) { _data = null; }
            }
            return _data ?? new JsonObject();
        }
    }

    /// <summary>The message as a JSON tree again: {"en", "status" when it had one, "message", "data"}.</summary>
    public JsonObject ToJson()
    {
        var o = new JsonObject { [Fields.Event] = Code };
        if (Status is not null) o[Fields.Status] = Status;
        o[Fields.Message] = Message;
        o[Fields.Data] = Data.DeepClone();
        return o;
    }

    public override string ToString() => $"ServerMessage({Code}{(IsRefusal ? ", refusal" : "")})";

    /// <summary>
    /// Reads a message from its UTF-8 text. False (never an exception) for anything that is not one
    /// readable object: not JSON, not an object, an envelope key given twice, or a body of a known
    /// code that repeats a key.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> utf8, out ServerMessage message, out string error) =>
        TryRead(utf8.ToArray(), out message, out error);

    // The message keeps its "data" as a slice of the text it was read from, for readers of the raw JSON.
    private static bool TryRead(byte[] utf8Text, out ServerMessage message, out string error)
    {
        var utf8 = utf8Text.AsSpan();
        message = null!;
        try
        {
            var reader = new Utf8JsonReader(utf8);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return Fail("the message is not a JSON object", out error);
            string code = "", text = "";
            string? status = null;
            int dataStart = -1, dataEnd = -1;
            int seen = 0;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                int bit = reader.ValueTextEquals("en"u8) ? 1
                    : reader.ValueTextEquals("status"u8) ? 2
                    : reader.ValueTextEquals("message"u8) ? 4
                    : reader.ValueTextEquals("data"u8) ? 8 : 0;
                if (bit != 0 && (seen & bit) != 0) return Fail("the message repeats a key", out error);
                seen |= bit;
                reader.Read();
                switch (bit)
                {
                    case 1: code = Json.LenientText.Read(ref reader); break;
                    case 2: status = Json.LenientText.Read(ref reader); break;
                    case 4: text = Json.LenientText.Read(ref reader); break;
                    case 8:
                        dataStart = (int)reader.TokenStartIndex;
                        reader.Skip();
                        dataEnd = (int)reader.BytesConsumed;
                        break;
                    default: reader.Skip(); break;
                }
            }
            if (reader.TokenType != JsonTokenType.EndObject) return Fail("the message is not a JSON object", out error);
            if (reader.Read()) return Fail("the message has text after its object", out error);

            var dataSpan = dataStart >= 0 ? utf8[dataStart..dataEnd] : ReadOnlySpan<byte>.Empty;
            var type = MessageCatalog.ServerMessage(code);
            object? body = null;
            if (type is not null && !type.TryRead(dataSpan, out body)) return Fail("the body of \"" + Shorten(code) + "\" repeats a key or cannot be read", out error);
            message = new ServerMessage(code, status, text, dataStart >= 0 ? utf8Text.AsMemory(dataStart, dataEnd - dataStart) : null, null, type, body);
            error = "";
            return true;
        }
        catch (JsonException)
        {
            return Fail("the message is not JSON", out error);
        }
    }

    public static bool TryRead(string text, out ServerMessage message, out string error) =>
        TryRead(Encoding.UTF8.GetBytes(text), out message, out error);

    /// <summary>Reads a message that arrived as a JSON tree.</summary>
    public static bool TryRead(JsonNode? node, out ServerMessage message, out string error)
    {
        message = null!;
        if (node is not JsonObject) return Fail("the message is not a JSON object", out error);
        byte[] bytes;
        try { bytes = JsonSerializer.SerializeToUtf8Bytes(node, JsonNodeInfo); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { return Fail("the message repeats a key", out error); }
        return TryRead(bytes, out message, out error);
    }

    /// <summary>A message built in process (tests, the server's own loopback), typed body given.</summary>
    public static ServerMessage Create<T>(T body, string status = MessageStatus.Success, string message = "") where T : class, new()
    {
        var type = MessageCatalog.ServerMessage<T>();
        return new ServerMessage(type.Code, status, message, null, type.ToNode(body), type, body);
    }

    private static bool Fail(string why, out string error)
    {
        error = why;
        return false;
    }

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";

    private static readonly System.Text.Json.Serialization.Metadata.JsonTypeInfo<JsonNode> JsonNodeInfo =
        (System.Text.Json.Serialization.Metadata.JsonTypeInfo<JsonNode>)JsonSerializerOptions.Default.GetTypeInfo(typeof(JsonNode));
}
