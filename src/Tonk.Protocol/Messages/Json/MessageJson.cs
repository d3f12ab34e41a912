using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tonk.Protocol.Messages.Json;

/// <summary>
/// The serializer options every area's source-generated context is built on: the lenient readers
/// for every field type, absent optional fields left out when written, and a repeated key refused
/// (a message that names a field twice is ambiguous, so it is dropped rather than guessed at).
/// Each context needs options of its own, so this makes a fresh instance per call.
/// </summary>
public static class MessageJson
{
    public static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull,
            AllowDuplicateProperties = false,
            Encoder = JavaScriptEncoder.Default,
        };
        options.Converters.Add(new LenientStringConverter());
        options.Converters.Add(new LenientInt32Converter());
        options.Converters.Add(new LenientInt64Converter());
        options.Converters.Add(new LenientDoubleConverter());
        options.Converters.Add(new LenientSingleConverter());
        options.Converters.Add(new LenientBoolConverter());
        options.Converters.Add(new LenientNullableInt32Converter());
        options.Converters.Add(new LenientNullableDoubleConverter());
        options.Converters.Add(new LenientListConverterFactory());
        return options;
    }
}
