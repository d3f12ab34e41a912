using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tonk.Protocol.Messages.Json;

/// <summary>
/// The reading rules every end applies to message fields: a value is first taken as text (a string
/// gives its content with double quotes trimmed from both ends, any other value its JSON text, null
/// "null"), and numbers and booleans are parsed from that text; a present value that does not parse
/// reads as 0 or false. Nothing here throws for a well-formed token.
/// </summary>
public static class LenientText
{
    /// <summary>The current token as text; leaves the reader on the token's last byte, as converters must.</summary>
    public static string Read(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                return (reader.GetString() ?? "").Trim('"');
            case JsonTokenType.Number:
                return Raw(ref reader);
            case JsonTokenType.True:
                return "true";
            case JsonTokenType.False:
                return "false";
            case JsonTokenType.Null:
                return "null";
            case JsonTokenType.StartObject:
            case JsonTokenType.StartArray:
                using (var doc = JsonDocument.ParseValue(ref reader))
                    return doc.RootElement.GetRawText().Trim('"');
            default:
                return "";
        }
    }

    private static string Raw(ref Utf8JsonReader reader) =>
        reader.HasValueSequence
            ? Encoding.UTF8.GetString(reader.ValueSequence)
            : Encoding.UTF8.GetString(reader.ValueSpan);

    public static int ParseInt(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    public static long ParseLong(string text) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    public static double ParseDouble(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) ? n : 0;

    public static bool ParseBool(string text) => bool.TryParse(text, out var b) && b;

    // Bare numbers take the reader's own parse (no text is made); the result is the same as parsing
    // the raw digits with the rules above.
    public static int ReadInt(ref Utf8JsonReader reader) =>
        reader.TokenType == JsonTokenType.Number ? (reader.TryGetInt32(out var n) ? n : 0) : ParseInt(Read(ref reader));

    public static long ReadLong(ref Utf8JsonReader reader) =>
        reader.TokenType == JsonTokenType.Number ? (reader.TryGetInt64(out var n) ? n : 0) : ParseLong(Read(ref reader));

    public static double ReadDouble(ref Utf8JsonReader reader) =>
        reader.TokenType == JsonTokenType.Number ? (reader.TryGetDouble(out var n) ? n : 0) : ParseDouble(Read(ref reader));

    public static bool ReadBool(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.True => true,
        JsonTokenType.False => false,
        _ => ParseBool(Read(ref reader)),
    };
}
