using SupplyRun.Server.Storage;

namespace SupplyRun.Server.Attribution;

/// <summary>The fields of an attribution event's query.</summary>
internal static class AttributionFields
{
    public const string Name = "name";
    public const string User = "user";

    /// <summary>Lower-case hexadecimal SHA-256 of the SDK's API key; the key itself never travels.</summary>
    public const string KeyHash = "key_hash";

    public const int MaxValueLength = 1024;

    public static readonly IReadOnlyList<string> Keys = [Name, User, KeyHash];

    /// <summary>Query keys that would carry the API key in the clear; such requests are refused unstored.</summary>
    public static readonly IReadOnlySet<string> ClearKeyNames =
        new HashSet<string>(["key", "api_key", "apikey", "api-key"], StringComparer.OrdinalIgnoreCase);

    public static StoredTable Table { get; } = new("attribution_events", Keys, Name);
}
