using System.Globalization;
using System.Text.Json;
using SupplyRun.Server.Http;

namespace SupplyRun.Server.Storage;

/// <summary>Reads the newest stored rows back, oldest of them first, each field read from the row's raw query.</summary>
internal static class RowReader
{
    public const int DefaultLimit = 100;
    public const int MaxLimit = 1000;

    /// <summary>
    /// The newest <paramref name="limit"/> rows (only those whose required field equals
    /// <paramref name="name"/> when given); values follow <see cref="StoredTable.AllColumns"/>, null when absent.
    /// A filtered list walks the index of the required field back from the newest match, so its cost
    /// follows the limit, not the size of the table.
    /// </summary>
    public static List<object?[]> ReadNewest(string databasePath, StoredTable table, int limit, string? name)
    {
        using var connection = EventDatabase.OpenReader(databasePath);
        using var command = connection.CreateCommand();
        command.CommandText = ListSql(table, filtered: name is not null);
        command.Parameters.AddWithValue("$limit", Math.Clamp(limit, 1, MaxLimit));
        if (name is not null)
        {
            command.Parameters.AddWithValue("$name", name);
        }

        var rows = new List<object?[]>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            rows.Add(Expand(table, reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3)));
        }

        return rows;
    }

    /// <summary>The query behind <see cref="ReadNewest"/>, with parameters $limit and, when filtered, $name.</summary>
    public static string ListSql(StoredTable table, bool filtered)
    {
        var selected = string.Join(", ", table.StoredColumns.Select(StoredTable.Quote));
        var filter = filtered ? $"WHERE {StoredTable.Quote(table.RequiredField)} = $name" : "";
        var id = StoredTable.Quote(StoredTable.IdColumn);
        return $"""
            SELECT * FROM (
                SELECT {selected} FROM {StoredTable.Quote(table.Name)} {filter} ORDER BY {id} DESC LIMIT $limit)
            ORDER BY {id} ASC
            """;
    }

    /// <summary>Writes rows as a JSON array of objects whose members are the columns, in stored order.</summary>
    public static void WriteJson(Utf8JsonWriter json, StoredTable table, IEnumerable<object?[]> rows)
    {
        var columns = table.AllColumns();
        json.WriteStartArray();
        foreach (var row in rows)
        {
            json.WriteStartObject();
            for (var i = 0; i < columns.Count; i++)
            {
                switch (row[i])
                {
                    case null:
                        json.WriteNull(columns[i]);
                        break;
                    case long number:
                        json.WriteNumber(columns[i], number);
                        break;
                    case var value:
                        json.WriteString(columns[i], Convert.ToString(value, CultureInfo.InvariantCulture));
                        break;
                }
            }

            json.WriteEndObject();
        }

        json.WriteEndArray();
    }

    // Every stored query passed the strict reader when it arrived, so it reads again; the required
    // field comes from its own column in any case.
    private static object?[] Expand(StoredTable table, long id, string receivedAt, string required, string rawQuery)
    {
        var row = new object?[table.Fields.Count + 3];
        row[0] = id;
        row[1] = receivedAt;
        StrictQuery.TryParse(rawQuery, out var query, out _);
        for (var i = 0; i < table.Fields.Count; i++)
        {
            row[i + 2] = table.Fields[i] == table.RequiredField ? required : query[table.Fields[i]];
        }

        row[^1] = rawQuery;
        return row;
    }
}
