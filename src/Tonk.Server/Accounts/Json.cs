using System.Globalization;
using System.Text.Json.Nodes;

namespace Tonk.Server.Accounts;

/// <summary>Lenient readers for request bodies: an absent or mistyped value gives the default.</summary>
internal static class Json
{
    public static string Text(JsonObject obj, string key, string fallback = "")
    {
        if (obj[key] is not JsonValue v) return fallback;
        if (v.TryGetValue<string>(out var s)) return s.Trim('"');
        if (v.TryGetValue<double>(out var d)) return d.ToString(CultureInfo.InvariantCulture);
        return fallback;
    }
}
