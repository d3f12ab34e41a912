using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tonk.Client.Core.Login;

/// <summary>What the Facebook "me" answer says: an identity to store, an error, or nothing usable.</summary>
public sealed record GraphMeAnswer(bool HasError, string Id, string Name, string Email, string Picture)
{
    public const string Fields = "me?fields=id,name,email,picture.width(600).width(600)";

    /// <summary>
    /// Reads the raw answer. An "error" whose text (quotes and spaces trimmed) is not empty is an error;
    /// the picture is "picture"."data"."url" only when all three levels are there.
    /// </summary>
    public static GraphMeAnswer Parse(string raw)
    {
        JsonObject obj;
        try { obj = JsonNode.Parse(raw) as JsonObject ?? new JsonObject(); }
        catch (JsonException) { return new(true, "", "", "", ""); }

        if (obj.TryGetPropertyValue("error", out var err) && Text(err).Trim('"', ' ').Length > 0)
            return new(true, "", "", "", "");

        string picture = obj["picture"] is JsonObject p && p["data"] is JsonObject d && d.ContainsKey("url")
            ? Text(d["url"]) : "";
        string email = obj.ContainsKey("email") ? Text(obj["email"]) : "";
        return new(false, Text(obj["id"]), Text(obj["name"]), email, picture);
    }

    private static string Text(JsonNode? n) => n switch
    {
        null => "",
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        _ => n.ToJsonString(),
    };
}
