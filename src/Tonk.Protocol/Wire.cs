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
