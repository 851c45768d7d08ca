using System.Globalization;

namespace SupplyRun.Server.Storage;

/// <summary>
/// A table of received requests: an id, the time received, one text column per query field and
/// the raw query. Table and column names come only from the constants below, never from a request.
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
    }

    public string Name { get; }

    /// <summary>Query fields stored as columns of the same name, in order.</summary>
    public IReadOnlyList<string> Fields { get; }

    /// <summary>
    /// The field that every row carries (never empty); the list endpoints filter on it through
    /// <see cref="IndexName"/>, so a filtered list reads only the rows it returns however rare the name.
    /// </summary>
    public string RequiredField { get; }

    /// <summary>The index of the required field; its entries end in the id, newest last.</summary>
    public string IndexName => Name + "_by_" + RequiredField;

    public string CreateSql()
    {
        var columns = string.Join(", ", Fields.Select(f => f == RequiredField ? $"{Quote(f)} TEXT NOT NULL" : $"{Quote(f)} TEXT"));
        return $"""
            CREATE TABLE IF NOT EXISTS {Quote(Name)} (
                {Quote(IdColumn)} INTEGER PRIMARY KEY,
                {Quote(ReceivedAtColumn)} TEXT NOT NULL,
                {columns},
                {Quote(RawQueryColumn)} TEXT NOT NULL);
            CREATE INDEX IF NOT EXISTS {Quote(IndexName)} ON {Quote(Name)} ({Quote(RequiredField)});
            """;
    }

    /// <summary>Insert with positional parameters ?1 (received at), ?2.. (the fields in order), last (raw query).</summary>
    public string InsertSql()
    {
        var columns = new[] { ReceivedAtColumn }.Concat(Fields).Append(RawQueryColumn).ToArray();
        var names = string.Join(", ", columns.Select(Quote));
        var parameters = string.Join(", ", columns.Select((_, i) => "?" + (i + 1).ToString(CultureInfo.InvariantCulture)));
        return $"INSERT INTO {Quote(Name)} ({names}) VALUES ({parameters})";
    }

    /// <summary>Every column, in stored order, for reading rows back.</summary>
    public IReadOnlyList<string> AllColumns() =>
        [IdColumn, ReceivedAtColumn, .. Fields, RawQueryColumn];

    public static string Quote(string identifier) => "\"" + identifier.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
}
