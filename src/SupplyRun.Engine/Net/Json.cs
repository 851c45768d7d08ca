using System.Text.Json;

namespace SupplyRun.Engine.Net;

/// <summary>
/// Tolerant JSON into plain records: missing members keep their defaults, nested records are read,
/// unknown members are ignored, names are case-sensitive, public fields count as members, and an integer member also reads a whole-valued
/// number written as 2.0.
/// After reading, a nested record, list or string that is still null (missing and not initialised, or a JSON
/// null) is made present and empty, so readers never meet null members.
/// </summary>
public static class Json
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        Converters = { new WholeInt32Converter(), new WholeInt64Converter() },
    };

    /// <summary>Reads <paramref name="json"/> into a <typeparamref name="T"/>; throws <see cref="FormatException"/> (wrapping the parser's <see cref="JsonException"/>) when it is not a JSON object of that shape.</summary>
    public static T FromJson<T>(string json)
        where T : class, new()
    {
        ArgumentNullException.ThrowIfNull(json);
        T? value;
        try
        {
            value = JsonSerializer.Deserialize<T>(json, Options);
        }
        catch (JsonException exception)
        {
            throw new FormatException(exception.Message, exception);
        }

        if (value == null)
        {
            throw new FormatException($"The document is null, not a {typeof(T).Name} object.");
        }

        JsonDefaults.Fill(value);
        return value;
    }

    /// <summary>Writes <paramref name="value"/> as compact JSON, public fields included.</summary>
    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);
}
