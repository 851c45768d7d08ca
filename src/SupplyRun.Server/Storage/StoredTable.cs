using System.Globalization;

namespace SupplyRun.Server.Storage;

/// <summary>
/// A table of received requests. Each row keeps what it needs once: an id, the time received, the
/// required field (the list endpoints filter on it, through an index) and the raw query, from which
/// every other field is read back. Table and column names come only from the constants below,
/// never from a request.
/// </summary>
internal sealed class StoredTable
{
    public const string IdColumn = "id";
    public const string ReceivedAtColumn = "received_at";
    public const string RawQueryColumn = "raw_query";

    public StoredTable(string name, IReadOnlyList<string> fields, string requiredField)
    {
        Name = name;
        Fields = fields;
        RequiredField = requiredField;
        RequiredIndex = fields.ToList().IndexOf(requiredField);
    }

    public string Name { get; }

    /// <summary>Query fields, in order, as the rows are read back; only the required one has a column.</summary>
    public IReadOnlyList<string> Fields { get; }

    /// <summary>The field that every row carries (never empty).</summary>
    public string RequiredField { get; }

    /// <summary>Where <see cref="RequiredField"/> sits among <see cref="Fields"/>.</summary>
    public int RequiredIndex { get; }

    /// <summary>The stored columns, in order.</summary>
    public IReadOnlyList<string> StoredColumns => [IdColumn, ReceivedAtColumn, RequiredField, RawQueryColumn];

    public string CreateSql() => $"""
        CREATE TABLE IF NOT EXISTS {Quote(Name)} (
            {Quote(IdColumn)} INTEGER PRIMARY KEY,
            {Quote(ReceivedAtColumn)} TEXT NOT NULL,
            {Quote(RequiredField)} TEXT NOT NULL,
            {Quote(RawQueryColumn)} TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS {Quote(IndexName)} ON {Quote(Name)} ({Quote(RequiredField)});
        """;

    /// <summary>The index that lets a filtered list walk back from the newest matching row (its key ends in the id).</summary>
    public string IndexName => Name + "_by_" + RequiredField;

    /// <summary>Insert with positional parameters ?1 (received at), ?2 (the required field), ?3 (raw query).</summary>
    public string InsertSql()
    {
        var columns = new[] { ReceivedAtColumn, RequiredField, RawQueryColumn };
        var names = string.Join(", ", columns.Select(Quote));
        var parameters = string.Join(", ", columns.Select((_, i) => "?" + (i + 1).ToString(CultureInfo.InvariantCulture)));
        return $"INSERT INTO {Quote(Name)} ({names}) VALUES ({parameters})";
    }

    /// <summary>Every column of a row read back, in order: id, received at, the fields, the raw query.</summary>
    public IReadOnlyList<string> AllColumns() =>
        [IdColumn, ReceivedAtColumn, .. Fields, RawQueryColumn];

    public static string Quote(string identifier) => "\"" + identifier.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
}
