using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tonk.Protocol.Messages.Json;

/// <summary>A message whose whole "data" is an array (leaderboards, lists of rows).</summary>
public interface IListBody<TItem>
{
    List<TItem> Items { get; set; }
}

/// <summary>Reads and writes a list-bodied record as the bare array; anything else reads as an empty list.</summary>
public sealed class ListBodyConverter<TBody, TItem> : JsonConverter<TBody>
    where TBody : IListBody<TItem>, new()
{
    public override bool HandleNull => true;

    public override TBody Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        new() { Items = LenientElements.Read<TItem>(ref reader, options) };

    public override void Write(Utf8JsonWriter writer, TBody value, JsonSerializerOptions options) =>
        LenientElements.Write<TItem>(writer, value.Items, options);
}
