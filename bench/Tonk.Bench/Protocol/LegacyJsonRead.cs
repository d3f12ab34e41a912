using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tonk.Bench.Protocol;

// A copy of the client's JSON readers as they stood before the typed messages (the reference of
// DispatchBench); kept here unchanged so the reference does not move with the client.

/// <summary>
/// Read-with-default access to server JSON. An absent key gives the caller's default; a key that is
/// present but does not parse gives 0 or false, so a malformed field never stops a handler.
/// Anything that is not an object has no keys.
/// </summary>
internal static class LegacyJsonRead
{
    private static readonly JsonSerializerOptions Relaxed = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static bool Has(JsonNode? obj, string key) => obj is JsonObject o && o.ContainsKey(key);

    /// <summary>
    /// The value as text with double quotes trimmed from both ends: a string gives its content
    /// (escapes decoded, so names show as sent), anything else its JSON text, null gives "null".
    /// </summary>
    public static string Text(JsonNode? value)
    {
        if (value is null) return "null";
        if (value is JsonValue v && v.GetValueKind() == JsonValueKind.String && v.TryGetValue<string>(out var s))
            return s.Trim('"');
        if (value is JsonValue ev && ev.TryGetValue<JsonElement>(out var element))
            return element.GetRawText().Trim('"');
        try { return value.ToJsonString(Relaxed).Trim('"'); }
        catch (ArgumentException) { return ""; }       // values JSON cannot print (NaN, infinities)
        catch (InvalidOperationException) { return ""; }
    }

    public static string String(JsonNode? obj, string key, string defaultValue) =>
        obj is JsonObject o && o.TryGetPropertyValue(key, out var v) ? Text(v) : defaultValue;

    public static int Int(JsonNode? obj, string key, int defaultValue) =>
        obj is JsonObject o && o.TryGetPropertyValue(key, out var v) ? ParseInt(Text(v)) : defaultValue;

    public static long Long(JsonNode? obj, string key, long defaultValue) =>
        obj is JsonObject o && o.TryGetPropertyValue(key, out var v) ? ParseLong(Text(v)) : defaultValue;

    public static double Double(JsonNode? obj, string key, double defaultValue) =>
        obj is JsonObject o && o.TryGetPropertyValue(key, out var v) ? ParseDouble(Text(v)) : defaultValue;

    public static bool Bool(JsonNode? obj, string key, bool defaultValue) =>
        obj is JsonObject o && o.TryGetPropertyValue(key, out var v) ? ParseBool(Text(v)) : defaultValue;

    /// <summary>The value itself (possibly JSON null when sent as null); a new empty object when absent.</summary>
    public static JsonNode? Json(JsonNode? obj, string key) =>
        obj is JsonObject o && o.TryGetPropertyValue(key, out var v) ? v : new JsonObject();

    /// <summary>The elements of an array value; nothing for any other value.</summary>
    public static IEnumerable<JsonNode?> Elements(JsonNode? value) =>
        value is JsonArray a ? a : Array.Empty<JsonNode?>();

    /// <summary>
    /// False for a tree that cannot be read safely, such as an object with a repeated key (the JSON
    /// parser accepts it lazily and throws only when the object is first read).
    /// </summary>
    public static bool IsWellFormed(JsonNode? node)
    {
        try
        {
            Walk(node);
            return true;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    private static void Walk(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var p in o) Walk(p.Value);
                break;
            case JsonArray a:
                foreach (var e in a) Walk(e);
                break;
        }
    }

    public static int ParseInt(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    public static long ParseLong(string text) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    public static double ParseDouble(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) ? n : 0;

    public static bool ParseBool(string text) => bool.TryParse(text, out var b) && b;
}
