/*
 * Builds the JSON objects for player rows and gathers them into one array.
 */
using System.Text.Json.Nodes;
using Tonk.Protocol;

namespace Tonk.Server.Social;

/// <summary>The JSON of list rows.</summary>
internal static class SocialRows
{
    public static JsonObject Buddy(SocialRow row, bool blocked) => new()
    {
        [Fields.Id] = row.Id,
        [Fields.UserName] = row.Name,
        [Fields.Chips] = row.Chips,
        [Fields.Picture] = row.Avatar,
        ["s"] = row.Token,
        ["ib"] = blocked ? 1 : 0,
    };

    /// <summary>
    /// The cast picks the array constructor that takes nodes; a node can have only one parent.
    /// </summary>
    public static JsonArray List(IEnumerable<JsonObject> rows) => new(rows.Select(r => (JsonNode)r).ToArray());
}
