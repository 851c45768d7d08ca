namespace SupplyRun.Engine.Net;

/// <summary>
/// Tolerant JSON into plain records: missing members keep their defaults, nested records are read,
/// unknown members are ignored, names are case-sensitive.
/// </summary>
public static class Json
{
    /// <summary>Reads <paramref name="json"/> into a <typeparamref name="T"/>; throws <see cref="FormatException"/> when it is not valid JSON of that shape.</summary>
    public static T FromJson<T>(string json)
        where T : class, new() => throw new NotImplementedException();

    public static string ToJson<T>(T value) => throw new NotImplementedException();
}
