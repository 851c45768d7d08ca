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

    /// <summary>
    /// SHA-256 of the raw query: a request delivered twice (a retry after a lost answer) is stored once, through the
    /// unique key of <see cref="OnceIndexSql"/>. Rows stored before the column existed have none.
    /// </summary>
    public const string QueryHashColumn = "query_hash";

    /// <summary>How SQLite spells the auto-numbered id.</summary>
    public const string SqliteId = "INTEGER PRIMARY KEY";

    public StoredTable(string name, IReadOnlyList<string> fields, string requiredField, string? timeField = null)
    {
        Name = name;
        Fields = fields;
        RequiredField = requiredField;
        TimeField = timeField;
    }

    public string Name { get; }

    /// <summary>Query fields stored as columns of the same name, in order.</summary>
    public IReadOnlyList<string> Fields { get; }

    /// <summary>
    /// The field that every row carries (never empty); the list endpoints filter on it through
    /// <see cref="IndexName"/>, so a filtered list reads only the rows it returns however rare the name.
    /// </summary>
    public string RequiredField { get; }

    /// <summary>
    /// The field that says when the client made the request, when its requests carry one. The unique key leads with
    /// it, so that live traffic adds its keys at the end of the index instead of at random places all over it.
    /// </summary>
    public string? TimeField { get; }

    /// <summary>The index of the required field; its entries end in the id, newest last.</summary>
    public string IndexName => Name + "_by_" + RequiredField;

    /// <summary>The unique index on <see cref="QueryHashColumn"/> alone; replaced by <see cref="OnceIndexName"/> where there is a time field.</summary>
    public string QueryHashIndexName => Name + "_by_" + QueryHashColumn;

    /// <summary>The unique key that stores each request once.</summary>
    public string OnceIndexName => TimeField is null ? QueryHashIndexName : Name + "_by_" + TimeField + "_" + QueryHashColumn;

    /// <summary>
    /// The table and its name index, with <paramref name="idDefinition"/> as the id column (each database spells an
    /// auto-numbered key its own way). The query hash and its unique key come with <see cref="AddQueryHashSql"/> and <see cref="OnceIndexSql"/>,
    /// so that tables made before they existed get them too.
    /// </summary>
    public string CreateSql(string idDefinition = SqliteId)
    {
        var columns = string.Join(", ", Fields.Select(f => f == RequiredField ? $"{Quote(f)} TEXT NOT NULL" : $"{Quote(f)} TEXT"));
        return $"""
            CREATE TABLE IF NOT EXISTS {Quote(Name)} (
                {Quote(IdColumn)} {idDefinition},
                {Quote(ReceivedAtColumn)} TEXT NOT NULL,
                {columns},
                {Quote(RawQueryColumn)} TEXT NOT NULL);
            CREATE INDEX IF NOT EXISTS {Quote(IndexName)} ON {Quote(Name)} ({Quote(RequiredField)});
            """;
    }

    /// <summary>Adds the query hash column (<paramref name="ifMissing"/> where the database can say so itself).</summary>
    public string AddQueryHashSql(string ifMissing = "") =>
        $"ALTER TABLE {Quote(Name)} ADD COLUMN {ifMissing}{Quote(QueryHashColumn)} TEXT";

    /// <summary>
    /// The unique index that makes a second delivery of the same request insert nothing: on the time field (absent as
    /// empty) and the query hash. A request delivered again carries the same raw query, so the same time and hash; two
    /// different requests differ in their hash. So the key refuses exactly what the hash alone would, but its entries
    /// for live traffic lie together at the end of the index. <paramref name="timeCollation"/> is how the database is
    /// told to compare the time bytewise.
    /// </summary>
    public string OnceIndexSql(string timeCollation = "")
    {
        var key = TimeField is null ? Quote(QueryHashColumn) : $"(coalesce({Quote(TimeField)}, '')){timeCollation}, {Quote(QueryHashColumn)}";
        return $"CREATE UNIQUE INDEX IF NOT EXISTS {Quote(OnceIndexName)} ON {Quote(Name)} ({key})";
    }

    /// <summary>Drops the older key on the hash alone, once <see cref="OnceIndexSql"/> has made the one that replaces it; nothing when they are one.</summary>
    public string? DropReplacedIndexSql() =>
        OnceIndexName == QueryHashIndexName ? null : $"DROP INDEX IF EXISTS {Quote(QueryHashIndexName)}";

    /// <summary>The columns a row fills, in the order of <see cref="EncodedRow"/>: received at, the fields, the raw query, its hash.</summary>
    public IReadOnlyList<string> InsertedColumns() => [ReceivedAtColumn, .. Fields, RawQueryColumn, QueryHashColumn];

    /// <summary>
    /// Insert of <paramref name="rows"/> rows with positional parameters ?1, ?2, … in the order of
    /// <see cref="InsertedColumns"/>, row after row; a request already stored inserts nothing.
    /// </summary>
    public string InsertSql(int rows = 1)
    {
        var columns = InsertedColumns();
        var names = string.Join(", ", columns.Select(Quote));
        var values = string.Join(", ", Enumerable.Range(0, rows).Select(row =>
            "(" + string.Join(", ", columns.Select((_, i) => "?" + ((row * columns.Count) + i + 1).ToString(CultureInfo.InvariantCulture))) + ")"));
        return $"INSERT INTO {Quote(Name)} ({names}) VALUES {values} ON CONFLICT DO NOTHING";
    }

    /// <summary>Every column shown when reading rows back, in stored order (the hash is for storing only).</summary>
    public IReadOnlyList<string> AllColumns() =>
        [IdColumn, ReceivedAtColumn, .. Fields, RawQueryColumn];

    public static string Quote(string identifier) => "\"" + identifier.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
}
