using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;

namespace Tonk.Protocol.Messages;

/// <summary>Which way a record travels: inside "req" (client to server) or "res" (server to client).</summary>
public enum MessageDirection { Request, ServerMessage }

/// <summary>
/// One event code and the record its "data" reads into. Reading never throws for hostile input:
/// a body of the wrong shape reads as the record's defaults, and only a body that cannot be read at
/// all (a repeated key) fails, reported through the Try methods.
/// </summary>
public abstract class MessageType
{
    protected MessageType(string code, MessageDirection direction, bool nullBody)
    {
        Code = code;
        Direction = direction;
        NullBody = nullBody;
    }

    public string Code { get; }
    public MessageDirection Direction { get; }
    /// <summary>The request is sent with the body null rather than {}.</summary>
    public bool NullBody { get; }
    public abstract Type RecordType { get; }

    /// <summary>A record with every field at its default (what an absent "data" reads as).</summary>
    public abstract object CreateEmpty();

    /// <summary>Reads the body starting at the reader's current token (the value of "data").</summary>
    public abstract bool TryRead(ref Utf8JsonReader reader, out object body);

    public bool TryRead(ReadOnlySpan<byte> utf8Data, out object body)
    {
        if (utf8Data.IsEmpty) { body = CreateEmpty(); return true; }
        var reader = new Utf8JsonReader(utf8Data);
        if (!SafeRead(ref reader)) { body = CreateEmpty(); return false; }
        return TryRead(ref reader, out body);
    }

    public bool TryRead(JsonNode? data, out object body)
    {
        if (data is null) { body = CreateEmpty(); return true; }
        byte[] bytes;
        try { bytes = JsonSerializer.SerializeToUtf8Bytes(data, JsonNodeInfo); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { body = CreateEmpty(); return false; }
        return TryRead(bytes, out body);
    }

    /// <summary>The body as it goes on the wire (null for a null-bodied request).</summary>
    public abstract JsonNode? ToNode(object body);

    public abstract void Write(Utf8JsonWriter writer, object body);

    public override string ToString() => $"{Code} → {RecordType.Name}";

    private static bool SafeRead(ref Utf8JsonReader reader)
    {
        try { return reader.Read(); }
        catch (JsonException) { return false; }
    }

    private static readonly JsonTypeInfo<JsonNode> JsonNodeInfo =
        (JsonTypeInfo<JsonNode>)JsonSerializerOptions.Default.GetTypeInfo(typeof(JsonNode));

    public static MessageType<T> Request<T>(string code, JsonTypeInfo<T> info, bool nullBody = false) where T : class, new() =>
        new(code, MessageDirection.Request, info, nullBody);

    public static MessageType<T> Server<T>(string code, JsonTypeInfo<T> info) where T : class, new() =>
        new(code, MessageDirection.ServerMessage, info, false);
}

public sealed class MessageType<T> : MessageType where T : class, new()
{
    private readonly JsonTypeInfo<T> _info;
    private readonly bool _isObject;

    internal MessageType(string code, MessageDirection direction, JsonTypeInfo<T> info, bool nullBody)
        : base(code, direction, nullBody)
    {
        _info = info;
        _isObject = info.Kind == JsonTypeInfoKind.Object;
    }

    public override Type RecordType => typeof(T);
    public JsonTypeInfo<T> Info => _info;

    public T Empty() => new();

    public override object CreateEmpty() => new T();

    public override bool TryRead(ref Utf8JsonReader reader, out object body)
    {
        try
        {
            // A record's body must be an object; any other value means "no fields".
            if (_isObject && reader.TokenType != JsonTokenType.StartObject)
            {
                reader.Skip();
                body = new T();
                return true;
            }
            body = JsonSerializer.Deserialize(ref reader, _info) ?? new T();
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            body = new T();
            return false;
        }
    }

    /// <summary>Typed read of a body given as UTF-8 JSON; a body that cannot be read gives the defaults.</summary>
    public T Read(ReadOnlySpan<byte> utf8Data) => TryRead(utf8Data, out var body) ? (T)body : new T();

    /// <summary>Typed read of a body given as a JSON tree; a body that cannot be read gives the defaults.</summary>
    public T Read(JsonNode? data) => TryRead(data, out var body) ? (T)body : new T();

    public override JsonNode? ToNode(object body) =>
        NullBody ? null : JsonSerializer.SerializeToNode((T)body, _info);

    public override void Write(Utf8JsonWriter writer, object body)
    {
        if (NullBody) writer.WriteNullValue();
        else JsonSerializer.Serialize(writer, (T)body, _info);
    }
}
