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
    /// SHA-256 of the raw query, unique: a request delivered twice (a retry after a lost answer) is stored once.
    /// Rows stored before the column existed have none.
    /// </summary>
    public const string QueryHashColumn = "query_hash";

    /// <summary>How SQLite spells the auto-numbered id.</summary>
    public const string SqliteId = "INTEGER PRIMARY KEY";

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

    /// <summary>The unique index on <see cref="QueryHashColumn"/>.</summary>
    public string QueryHashIndexName => Name + "_by_" + QueryHashColumn;

    /// <summary>
    /// The table and its name index, with <paramref name="idDefinition"/> as the id column (each database spells an
    /// auto-numbered key its own way). The query hash and its unique index come with <see cref="AddQueryHashSql"/>,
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

    /// <summary>The unique index that makes a second delivery of the same request insert nothing.</summary>
    public string QueryHashIndexSql() =>
        $"CREATE UNIQUE INDEX IF NOT EXISTS {Quote(QueryHashIndexName)} ON {Quote(Name)} ({Quote(QueryHashColumn)})";

    /// <summary>The columns a row fills, in the order of <see cref="EncodedRow"/>: received at, the fields, the raw query, its hash.</summary>
    public IReadOnlyList<string> InsertedColumns() => [ReceivedAtColumn, .. Fields, RawQueryColumn, QueryHashColumn];

    /// <summary>Insert with positional parameters ?1, ?2, … in the order of <see cref="InsertedColumns"/>; a known hash inserts nothing.</summary>
    public string InsertSql()
    {
        var columns = InsertedColumns();
        var names = string.Join(", ", columns.Select(Quote));
        var parameters = string.Join(", ", columns.Select((_, i) => "?" + (i + 1).ToString(CultureInfo.InvariantCulture)));
        return $"INSERT INTO {Quote(Name)} ({names}) VALUES ({parameters}) ON CONFLICT ({Quote(QueryHashColumn)}) DO NOTHING";
    }

    /// <summary>Every column shown when reading rows back, in stored order (the hash is for storing only).</summary>
    public IReadOnlyList<string> AllColumns() =>
        [IdColumn, ReceivedAtColumn, .. Fields, RawQueryColumn];

    public static string Quote(string identifier) => "\"" + identifier.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
}
