using System.Text.Json;
using System.Text.Json.Serialization;
using Tonk.Rules.Round;
using Tonk.Server.Tables;

namespace Tonk.Server.Hosting.Cluster;

/// <summary>
/// What another node needs to open a table again after its node died: its options, the people seated at it and
/// the last round it started (a new round must not reuse an old round's pot).
/// </summary>
public sealed record TableRecord(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("mode")] string Mode,
    [property: JsonPropertyName("handSize")] int HandSize,
    [property: JsonPropertyName("boot")] long Boot,
    [property: JsonPropertyName("typeId")] string? TypeId,
    [property: JsonPropertyName("privateCode")] string? PrivateCode,
    [property: JsonPropertyName("players")] IReadOnlyList<string> Players,
    [property: JsonPropertyName("round")] int Round,
    /// <summary>The table a dead node held that this one replaces; its players still online are sent here.</summary>
    [property: JsonPropertyName("recoveredFrom")] string? RecoveredFrom = null)
{
    public static TableRecord Of(TableOptions options, IReadOnlyList<string> players, int round, string? recoveredFrom = null) =>
        new(options.Id, options.Mode.ToString(), options.HandSize, options.Boot, options.TypeId, options.PrivateCode, players, round, recoveredFrom);

    public TableOptions Options => new(Id, Enum.Parse<GameMode>(Mode), HandSize, Boot, TypeId, PrivateCode);

    public string ToJson() => JsonSerializer.Serialize(this, TableRecordJson.Default.TableRecord);

    public static TableRecord? FromJson(string json)
    {
        try { return JsonSerializer.Deserialize(json, TableRecordJson.Default.TableRecord); }
        catch (JsonException) { return null; }
    }
}

[JsonSerializable(typeof(TableRecord))]
internal sealed partial class TableRecordJson : JsonSerializerContext;
