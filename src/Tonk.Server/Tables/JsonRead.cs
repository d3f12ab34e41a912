/*
 * Reads one value out of a JSON object by key, with null for a missing key or a value of the wrong
 * kind. Whole rests on Number and Number on Text, so what Text refuses is null in all three.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tonk.Server.Tables;

/// <summary>Lenient readers for request bodies: numbers may come quoted or in exponent form ("1E+07").</summary>
public static class JsonRead
{
    public static string? Text(JsonObject data, string key)
    {
        if (!data.TryGetPropertyValue(key, out var node) || node is not JsonValue v) return null;
        return v.GetValueKind() switch
        {
            JsonValueKind.String => v.GetValue<string>(),
            JsonValueKind.Number => v.ToJsonString(),
            _ => null,
        };
    }

    public static double? Number(JsonObject data, string key)
    {
        var text = Text(data, key);
        if (text is null) return null;
        // A value too large for a double, such as 1e999, parses to infinity and is refused here.
        return double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d : null;
    }

    /// <summary>A whole number, or null when absent, fractional or out of range.</summary>
    public static long? Whole(JsonObject data, string key)
    {
        var d = Number(data, key);
        // Up to 1e15 a double holds whole numbers exactly, so the cast loses nothing: "1E+07"
        // gives 10000000, 2.5 gives null.
        if (d is not { } value || value != Math.Floor(value) || Math.Abs(value) > 1e15) return null;
        return (long)value;
    }

    public static IReadOnlyList<string>? TextArray(JsonObject data, string key)
    {
        if (!data.TryGetPropertyValue(key, out var node) || node is not JsonArray array) return null;
        var result = new List<string>(array.Count);
        foreach (var item in array)
        {
            // One item that is not a string voids the whole array.
            if (item is not JsonValue v || v.GetValueKind() != JsonValueKind.String) return null;
            result.Add(v.GetValue<string>());
        }
        return result;
    }
}
