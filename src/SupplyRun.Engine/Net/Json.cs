using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace SupplyRun.Engine.Net;

/// <summary>
/// Tolerant JSON into plain records: missing members keep their defaults, nested records are read,
/// unknown members are ignored, names are case-sensitive, public fields count as members, and an integer member also reads a whole-valued
/// number written as 2.0.
/// After reading, a nested record, list or string that is still null (missing and not initialised, or a JSON
/// null) is made present and empty, so readers never meet null members.
/// </summary>
/// <remarks>
/// Code that must run without reflection (a native build) reads through type information generated at compile
/// time, from a context declared with the same rules:
/// <c>[JsonSourceGenerationOptions(IncludeFields = true, Converters = [typeof(WholeInt32Converter), typeof(WholeInt64Converter)])]</c>.
/// </remarks>
public static class Json
{
    private const string ReflectionReason = "Reads the record's members through reflection; a native build reads through generated type information.";

    /// <summary>Reads <paramref name="json"/> into a <typeparamref name="T"/>; throws <see cref="FormatException"/> (wrapping the parser's <see cref="JsonException"/>) when it is not a JSON object of that shape.</summary>
    [RequiresUnreferencedCode(ReflectionReason)]
    [RequiresDynamicCode(ReflectionReason)]
    public static T FromJson<T>(string json)
        where T : class, new() =>
        FromJson(json, (JsonTypeInfo<T>)Reflected.Options.GetTypeInfo(typeof(T)));

    /// <summary>
    /// Reads <paramref name="json"/> into a <typeparamref name="T"/> described by generated type information, as
    /// <see cref="FromJson{T}(string)"/> does.
    /// </summary>
    /// <exception cref="ArgumentException">The type information was generated without the reader's rules (public fields, whole-number integers).</exception>
    public static T FromJson<T>(string json, JsonTypeInfo<T> type)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(type);
        if (!FollowsTheRules(type.Options))
        {
            throw new ArgumentException(
                $"The type information of {typeof(T).Name} must come from options with IncludeFields and the {nameof(WholeInt32Converter)} and {nameof(WholeInt64Converter)} converters.",
                nameof(type));
        }

        T? value;
        try
        {
            value = JsonSerializer.Deserialize(json, type);
        }
        catch (JsonException exception)
        {
            throw new FormatException(exception.Message, exception);
        }

        if (value == null)
        {
            throw new FormatException($"The document is null, not a {typeof(T).Name} object.");
        }

        JsonDefaults.Fill(value, type);
        return value;
    }

    /// <summary>Writes <paramref name="value"/> as compact JSON, public fields included.</summary>
    [RequiresUnreferencedCode(ReflectionReason)]
    [RequiresDynamicCode(ReflectionReason)]
    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Reflected.Options);

    private static bool FollowsTheRules(JsonSerializerOptions options)
    {
        if (!options.IncludeFields || options.PropertyNameCaseInsensitive)
        {
            return false;
        }

        var (whole32, whole64) = (false, false);
        foreach (var converter in options.Converters)
        {
            whole32 |= converter is WholeInt32Converter;
            whole64 |= converter is WholeInt64Converter;
        }

        return whole32 && whole64;
    }

    /// <summary>The reader's rules over reflection, made only when a caller reads without generated type information.</summary>
    [RequiresUnreferencedCode(ReflectionReason)]
    [RequiresDynamicCode(ReflectionReason)]
    private static class Reflected
    {
        public static readonly JsonSerializerOptions Options = new()
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            Converters = { new WholeInt32Converter(), new WholeInt64Converter() },
            TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
        };
    }
}
