namespace SupplyRun.Server.Http;

/// <summary>The keys of the query members an endpoint keeps, in order, found by a key's characters with no copy.</summary>
internal sealed class QueryFields
{
    private readonly Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> _indexes;

    public QueryFields(IReadOnlyList<string> keys)
    {
        Keys = keys;
        var indexes = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < keys.Count; i++)
        {
            indexes.Add(keys[i], i);
        }

        _indexes = indexes.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    public IReadOnlyList<string> Keys { get; }

    public int Count => Keys.Count;

    /// <summary>The position of <paramref name="key"/> among the keys; null when it is not one of them.</summary>
    public int? IndexOf(ReadOnlySpan<char> key) => _indexes.TryGetValue(key, out var index) ? index : null;
}
