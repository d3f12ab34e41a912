using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tonk.Protocol.Messages.Json;

// The converters behind every message field: each reads any token by the rules of LenientText, so a
// hostile or sloppy peer can make a field read as a default but never makes a message throw.
// Writing is plain JSON.

public sealed class LenientStringConverter : JsonConverter<string>
{
    public override bool HandleNull => true;
    public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => LenientText.Read(ref reader);
    public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);
}

public sealed class LenientInt32Converter : JsonConverter<int>
{
    public override bool HandleNull => true;
    public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => LenientText.ReadInt(ref reader);
    public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}

public sealed class LenientInt64Converter : JsonConverter<long>
{
    public override bool HandleNull => true;
    public override long Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => LenientText.ReadLong(ref reader);
    public override void Write(Utf8JsonWriter writer, long value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}

public sealed class LenientDoubleConverter : JsonConverter<double>
{
    public override bool HandleNull => true;
    public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => LenientText.ReadDouble(ref reader);
    public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}

/// <summary>Single precision is how the client writes some amounts; a peer may send them in exponent form.</summary>
public sealed class LenientSingleConverter : JsonConverter<float>
{
    public override bool HandleNull => true;
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => (float)LenientText.ReadDouble(ref reader);
    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}

/// <summary>
/// An amount the client keeps in single precision: written as the single-precision number (so the wire
/// shows what the client held, 1E+07 style forms included), read back as a full double.
/// </summary>
public sealed class SinglePrecisionConverter : JsonConverter<double>
{
    public override bool HandleNull => true;
    public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => LenientText.ReadDouble(ref reader);
    public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options) => writer.WriteNumberValue((float)value);
}

public sealed class LenientBoolConverter : JsonConverter<bool>
{
    public override bool HandleNull => true;
    public override bool Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => LenientText.ReadBool(ref reader);
    public override void Write(Utf8JsonWriter writer, bool value, JsonSerializerOptions options) => writer.WriteBooleanValue(value);
}

// Optional fields: absent stays null (the record's "unchanged" or computed default); a present JSON
// null is a present value that does not parse, so it reads as 0 like any other.

public sealed class LenientNullableInt32Converter : JsonConverter<int?>
{
    public override bool HandleNull => true;
    public override int? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => LenientText.ReadInt(ref reader);
    public override void Write(Utf8JsonWriter writer, int? value, JsonSerializerOptions options)
    {
        if (value is int v) writer.WriteNumberValue(v); else writer.WriteNullValue();
    }
}

public sealed class LenientNullableDoubleConverter : JsonConverter<double?>
{
    public override bool HandleNull => true;
    public override double? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => LenientText.ReadDouble(ref reader);
    public override void Write(Utf8JsonWriter writer, double? value, JsonSerializerOptions options)
    {
        if (value is double v) writer.WriteNumberValue(v); else writer.WriteNullValue();
    }
}

/// <summary>
/// A field that matters only by being there (the winner's "w"): any value, even null, reads as true.
/// Written as true; a record leaves it out when false.
/// </summary>
public sealed class PresenceConverter : JsonConverter<bool>
{
    public override bool HandleNull => true;
    public override bool Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        reader.Skip();
        return true;
    }
    public override void Write(Utf8JsonWriter writer, bool value, JsonSerializerOptions options) => writer.WriteBooleanValue(value);
}
