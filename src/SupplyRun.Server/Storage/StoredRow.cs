namespace SupplyRun.Server.Storage;

/// <summary>One request to store: its field values in the table's field order (null when absent).</summary>
internal sealed record StoredRow(StoredTable Table, DateTimeOffset ReceivedAt, IReadOnlyList<string?> Values, string RawQuery)
{
    public const string ReceivedAtFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";
}
