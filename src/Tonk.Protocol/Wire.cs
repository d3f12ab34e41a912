using System.Buffers;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tonk.Protocol;

/// <summary>
/// Builds and reads the two message shapes: a request {"en","data"} and a server message
/// {"en","status","message","data"}, and applies the optional {"data": Base64} cipher wrapping.
/// </summary>
public static class Wire
{
    public static JsonObject Request(string code, JsonNode? data) =>
        new() { [Fields.Event] = code, [Fields.Data] = data };

    public static JsonObject ServerMessage(string code, JsonNode? data, string status = MessageStatus.Success, string message = "") =>
        new() { [Fields.Event] = code, [Fields.Status] = status, [Fields.Message] = message, [Fields.Data] = data };

    /// <summary>The socket payload for a message: the message itself, or {"data": cipher} when a cipher is given.</summary>
    public static JsonNode Wrap(JsonObject message, AesEnvelope? cipher) =>
        cipher is null ? message : new JsonObject { [Fields.Data] = cipher.Encrypt(message.ToJsonString()) };

    /// <summary>
    /// The enciphered payload {"data": cipher} of the server message <see cref="ServerMessage"/> builds, written
    /// straight to text: no tree to build and no copy of <paramref name="data"/> (only read, so one object may go
    /// to many sessions at once). The text is the same as <see cref="Wrap"/> gives.
    /// </summary>
    public static JsonObject SealServerMessage(AesEnvelope cipher, string code, JsonNode? data, string status = MessageStatus.Success,
        string message = "") =>
        Seal(cipher, code, status, message, data, static (writer, node) =>
        {
            if (node is null) writer.WriteNullValue();
            else node.WriteTo(writer);
        });

    /// <summary>As <see cref="SealServerMessage(AesEnvelope, string, JsonNode?, string, string)"/> for a record, written as its type writes it.</summary>
    public static JsonObject SealServerMessage<T>(AesEnvelope cipher, Messages.MessageType<T> type, T record, string status = MessageStatus.Success,
        string message = "") where T : class, new() =>
        Seal(cipher, type.Code, status, message, (type, record), static (writer, typed) => typed.type.Write(writer, typed.record));

    private static JsonObject Seal<TState>(AesEnvelope cipher, string code, string status, string message, TState state,
        Action<Utf8JsonWriter, TState> writeData)
    {
        var text = new ArrayBufferWriter<byte>(512);
        // the options JsonNode.ToJsonString writes with, so the text matches Wrap's
        using (var writer = new Utf8JsonWriter(text, new JsonWriterOptions { MaxDepth = 64 }))
        {
            writer.WriteStartObject();
            writer.WriteString(Fields.Event, code);
            writer.WriteString(Fields.Status, status);
            writer.WriteString(Fields.Message, message);
            writer.WritePropertyName(Fields.Data);
            writeData(writer, state);
            writer.WriteEndObject();
        }
        return new JsonObject { [Fields.Data] = cipher.Encrypt(text.WrittenSpan) };
    }

    /// <summary>
    /// Reads a socket payload back into a message object. With a cipher the payload must be {"data": text};
    /// double quotes around the text are tolerated. Returns false (never throws) for anything undecodable.
    /// </summary>
    public static bool TryUnwrap(JsonNode? payload, AesEnvelope? cipher, out JsonObject message, out string error)
    {
        message = new JsonObject();
        error = "";
        try
        {
            if (cipher is null)
            {
                if (payload is JsonObject plain) { message = plain; return true; }
                if (payload is JsonValue v && v.TryGetValue<string>(out var text)) return TryParseObject(text, out message, out error);
                error = "payload is not a JSON object";
                return false;
            }
            if (payload is not JsonObject wrapper || wrapper[Fields.Data] is not JsonValue dataValue ||
                !dataValue.TryGetValue<string>(out var cipherText))
            {
                error = "payload has no cipher text";
                return false;
            }
            if (!cipher.TryDecrypt(cipherText.Trim('"'), out var plainText))
            {
                error = "cipher text does not decipher";
                return false;
            }
            return TryParseObject(plainText, out message, out error);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            error = "payload is malformed";
            return false;
        }
    }

    /// <summary>
    /// Reads a socket payload straight into a typed server message: the deciphered text is read once,
    /// with no JSON tree in between. Returns false (never throws) for anything undecodable.
    /// </summary>
    public static bool TryReadServerMessage(JsonNode? payload, AesEnvelope? cipher, out Messages.ServerMessage message, out string error)
    {
        message = null!;
        try
        {
            if (cipher is null)
            {
                if (payload is JsonValue v && v.TryGetValue<string>(out var text)) return Messages.ServerMessage.TryRead(text, out message, out error);
                return Messages.ServerMessage.TryRead(payload, out message, out error);
            }
            if (payload is not JsonObject wrapper || wrapper[Fields.Data] is not JsonValue dataValue ||
                !dataValue.TryGetValue<string>(out var cipherText))
            {
                error = "payload has no cipher text";
                return false;
            }
            if (!cipher.TryDecrypt(cipherText.Trim('"'), out var plainText))
            {
                error = "cipher text does not decipher";
                return false;
            }
            return Messages.ServerMessage.TryRead(plainText, out message, out error);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            error = "payload is malformed";
            return false;
        }
    }

    private static bool TryParseObject(string text, out JsonObject message, out string error)
    {
        message = new JsonObject();
        error = "";
        try
        {
            if (JsonNode.Parse(text) is JsonObject obj) { message = obj; return true; }
            error = "plain text is not a JSON object";
        }
        catch (JsonException) { error = "plain text is not JSON"; }
        return false;
    }

    /// <summary>Reads "en" of a message, or "" when absent or not a string.</summary>
    public static string CodeOf(JsonObject message) =>
        message[Fields.Event] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";
}
