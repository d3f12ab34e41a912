using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tonk.Client.Core.Login;

/// <summary>Reads the "notificationData" of a push message: JSON text of an object with a "type".</summary>
public static class PushNotification
{
    public const string DataKey = "notificationData";

    /// <summary>The notification object, or null when the message carries none or it is malformed.</summary>
    public static JsonObject? Read(IReadOnlyDictionary<string, string?> data)
    {
        if (!data.TryGetValue(DataKey, out var text) || string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            if (JsonNode.Parse(text) is JsonObject obj && obj.ContainsKey("type")) return obj;
        }
        catch (JsonException) { }
        return null;
    }

    /// <summary>The text shown for a refund: its "message", or "" when it has none.</summary>
    public static string Message(JsonObject notification) =>
        notification["message"] is JsonValue v ? v.ToJsonString().Trim('"') : "";
}
