using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tonk.Server.Realtime;

/// <summary>
/// Checks a request body once, before any handler reads it: every text is well-formed UTF-16 (a lone
/// surrogate makes the JSON library throw wherever it is read) and within its field's length, and the
/// body is not nested or wide beyond the limits.
/// </summary>
public static class RequestCheck
{
    public const string Unreadable = "That request could not be read.";
    public const string TooLarge = "That request is too large.";
    public const string TextTooLong = "A text in that request is too long.";

    /// <summary>Null when the body is fine; otherwise the refusal text.</summary>
    public static string? Problem(JsonNode? body, RequestLimits limits)
    {
        var values = 0;
        try { return Walk(body, "", 0, limits, ref values); }
        catch (Exception e) when (e is InvalidOperationException or JsonException or FormatException or ArgumentException)
        {
            return Unreadable;
        }
    }

    private static string? Walk(JsonNode? node, string field, int depth, RequestLimits limits, ref int values)
    {
        if (++values > limits.Values || depth > limits.Depth) return TooLarge;
        switch (node)
        {
            case null:
                return null;
            case JsonObject obj:
                foreach (var (key, child) in obj)
                {
                    if (!WellFormed(key) || key.Length > limits.CodeLength * 2) return Unreadable;
                    if (Walk(child, key, depth + 1, limits, ref values) is { } problem) return problem;
                }
                return null;
            case JsonArray array:
                foreach (var child in array)
                    if (Walk(child, field, depth + 1, limits, ref values) is { } problem) return problem;
                return null;
            case JsonValue value when value.GetValueKind() == JsonValueKind.String:
                var text = value.GetValue<string>();
                if (!WellFormed(text)) return Unreadable;
                return text.Length > limits.LengthFor(field) ? TextTooLong : null;
            default:
                return null;
        }
    }

    /// <summary>No unpaired surrogate: every high surrogate is followed by a low one and no low one stands alone.</summary>
    public static bool WellFormed(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(c)) return false;
        }
        return true;
    }

    /// <summary>What of a client's text may appear in an answer or a log line: a short prefix, printable only.</summary>
    public static string Prefix(string text, int max = 24)
    {
        var cut = text.Length > max ? text[..max] : text;
        var chars = cut.Select(ch => char.IsControl(ch) || char.IsSurrogate(ch) ? '?' : ch).ToArray();
        return new string(chars) + (text.Length > max ? "…" : "");
    }
}
