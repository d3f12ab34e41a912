/*
 * Reads and writes JSON arrays for list properties and, through ListBodyConverter, for whole
 * message bodies. The factory picks one of two thin converters by the declared list type, and both
 * hand the work to LenientElements, so the rules for bad input sit in one place. Element metadata
 * comes from the options, so an element type must be known to the context that owns them.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Tonk.Protocol.Messages.Json;

/// <summary>
/// Lists in messages: anything that is not an array reads as an empty list, and an element of the
/// wrong kind (a number where a record belongs) reads as that element's defaults. Handles
/// <see cref="List{T}"/> and <see cref="IReadOnlyList{T}"/> properties.
/// </summary>
public sealed class LenientListConverterFactory : JsonConverterFactory
{
    /// <summary>
    /// The IsGenericType test has to come first, since GetGenericTypeDefinition throws on a
    /// non-generic type.
    /// </summary>
    public override bool CanConvert(Type typeToConvert) =>
        typeToConvert.IsGenericType &&
        (typeToConvert.GetGenericTypeDefinition() == typeof(List<>) ||
         typeToConvert.GetGenericTypeDefinition() == typeof(IReadOnlyList<>));

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
    {
        var element = typeToConvert.GetGenericArguments()[0];
        // The converter must match the declared property type exactly, hence a separate class for
        // IReadOnlyList even though both produce a List.
        var list = typeToConvert.GetGenericTypeDefinition() == typeof(List<>)
            ? typeof(LenientListConverter<>).MakeGenericType(element)
            : typeof(LenientReadOnlyListConverter<>).MakeGenericType(element);
        return (JsonConverter)Activator.CreateInstance(list)!;
    }
}

public sealed class LenientListConverter<T> : JsonConverter<List<T>>
{
    /// <summary>
    /// Without this the serializer would set the property to null on a JSON null; now Read sees it
    /// and returns an empty list.
    /// </summary>
    public override bool HandleNull => true;

    public override List<T> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        LenientElements.Read<T>(ref reader, options);

    public override void Write(Utf8JsonWriter writer, List<T> value, JsonSerializerOptions options) =>
        LenientElements.Write(writer, value, options);
}

public sealed class LenientReadOnlyListConverter<T> : JsonConverter<IReadOnlyList<T>>
{
    public override bool HandleNull => true;

    public override IReadOnlyList<T> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        LenientElements.Read<T>(ref reader, options);

    public override void Write(Utf8JsonWriter writer, IReadOnlyList<T> value, JsonSerializerOptions options) =>
        LenientElements.Write(writer, value, options);
}

internal static class LenientElements
{
    public static List<T> Read<T>(ref Utf8JsonReader reader, JsonSerializerOptions options)
    {
        var list = new List<T>();
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            // Moves past a whole object, so the reader ends on the value's last token as a
            // converter must leave it; on a scalar it stays put.
            reader.Skip();
            return list;
        }
        var info = (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T));
        // Types served by a custom converter, such as strings and numbers here, do not have the
        // Object kind.
        bool isRecord = info.Kind == JsonTypeInfoKind.Object;
        // Texts and numbers go straight to their converter: the serializer's entry point per element
        // costs more than the element.
        var direct = isRecord ? null : info.Converter as JsonConverter<T>;
        // Each pass must leave the reader on its element's last token, so that this Read lands on
        // the next element or the closing bracket.
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (isRecord && reader.TokenType != JsonTokenType.StartObject)
            {
                reader.Skip();
                // For [5,{"sku":"a"}] the 5 becomes a default record, so the second keeps index 1;
                // a type without a parameterless creator loses the element instead.
                if (info.CreateObject is { } create) list.Add(create());
                continue;
            }
            // The direct call also hands nulls to the converter: an int list ["7","x",null] gives
            // 7, 0, 0.
            var item = direct is not null ? direct.Read(ref reader, typeof(T), options) : JsonSerializer.Deserialize(ref reader, info);
            if (item is not null) list.Add(item);
        }
        return list;
    }

    public static void Write<T>(Utf8JsonWriter writer, IReadOnlyList<T> value, JsonSerializerOptions options)
    {
        var info = (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T));
        writer.WriteStartArray();
        // Uses the same metadata as reading, so elements are written by the converters registered
        // in the options.
        foreach (var item in value) JsonSerializer.Serialize(writer, item, info);
        writer.WriteEndArray();
    }
}
