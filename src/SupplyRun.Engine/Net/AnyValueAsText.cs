using System.Text.Json;
using System.Text.Json.Serialization;

namespace SupplyRun.Engine.Net;

/// <summary>
/// For a text member that nothing reads: whatever the document holds there never fails it. A string is kept,
/// a number or a boolean keeps its written form, and an object, an array or a null becomes "".
/// </summary>
public sealed class AnyValueAsText : JsonConverter<string>
{
    public override bool HandleNull => true;

    public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                return reader.GetString() ?? "";
            case JsonTokenType.Number:
            case JsonTokenType.True:
            case JsonTokenType.False:
                return WholeNumber.RawText(ref reader);
            default:
                reader.Skip();
                return "";
        }
    }

    public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);
}
