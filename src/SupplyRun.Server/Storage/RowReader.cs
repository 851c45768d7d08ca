using System.Globalization;
using System.Text.Json;

namespace SupplyRun.Server.Storage;

/// <summary>Reads the newest stored rows back, oldest of them first.</summary>
internal static class RowReader
{
    public const int DefaultLimit = 100;
    public const int MaxLimit = 1000;

    /// <summary>
    /// The newest <paramref name="limit"/> rows (only those whose required field equals
    /// <paramref name="name"/> when given); values follow <see cref="StoredTable.AllColumns"/>, null when absent.
    /// </summary>
    public static List<object?[]> ReadNewest(string databasePath, StoredTable table, int limit, string? name)
    {
        using var connection = EventDatabase.OpenReader(databasePath);
        using var command = connection.CreateCommand();
        var columns = table.AllColumns();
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
            var row = new object?[columns.Count];
            for (var i = 0; i < columns.Count; i++)
            {
                row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            }

            rows.Add(row);
        }

        return rows;
    }

    /// <summary>The query behind <see cref="ReadNewest"/>, with parameters $limit and, when filtered, $name (SQL both stores run).</summary>
    public static string ListSql(StoredTable table, bool filtered)
    {
        var selected = string.Join(", ", table.AllColumns().Select(StoredTable.Quote));
        var filter = filtered ? $"WHERE {StoredTable.Quote(table.RequiredField)} = $name" : "";
        var id = StoredTable.Quote(StoredTable.IdColumn);
        return $"""
            SELECT * FROM (
                SELECT {selected} FROM {StoredTable.Quote(table.Name)} {filter} ORDER BY {id} DESC LIMIT $limit) AS newest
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
}
