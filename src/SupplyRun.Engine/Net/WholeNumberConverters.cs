using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace SupplyRun.Engine.Net;

/// <summary>
/// Integer members that also accept a whole-valued number written with a fraction or an exponent (2.0, 2e0),
/// as documents written by tools that keep every number as a double do. A fraction (2.5), a number out of the
/// member's range or a non-number still fails the document.
/// </summary>
public sealed class WholeInt32Converter : JsonConverter<int>
{
    public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var exact))
        {
            return exact;
        }

        return (int)WholeNumber.Read(ref reader, int.MinValue, int.MaxValue, "a 32-bit integer");
    }

    public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}

/// <inheritdoc cref="WholeInt32Converter"/>
public sealed class WholeInt64Converter : JsonConverter<long>
{
    public override long Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out var exact))
        {
            return exact;
        }

        return WholeNumber.Read(ref reader, long.MinValue, long.MaxValue, "a 64-bit integer");
    }

    public override void Write(Utf8JsonWriter writer, long value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}

internal static class WholeNumber
{
    // Doubles are exact integers only up to 2^53; beyond that a written 2^63 may not be a long at all.
    private const double ExactLimit = 9007199254740992d;

    public static long Read(ref Utf8JsonReader reader, long min, long max, string what)
    {
        if (reader.TokenType != JsonTokenType.Number)
        {
            throw new JsonException($"The JSON value {reader.TokenType} is not {what}.");
        }

        if (!reader.TryGetDouble(out var value) || value != Math.Floor(value) || Math.Abs(value) > ExactLimit
            || value < min || value > max)
        {
            throw new JsonException($"The JSON number {RawText(ref reader)} is not {what}.");
        }

        return (long)value;
    }

    /// <summary>The token as written in the document.</summary>
    public static string RawText(ref Utf8JsonReader reader) =>
        System.Text.Encoding.UTF8.GetString(reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan);
}
