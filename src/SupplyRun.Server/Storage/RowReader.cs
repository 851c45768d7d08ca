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
        var selected = string.Join(", ", columns.Select(StoredTable.Quote));
        var filter = name is null ? "" : $"WHERE {StoredTable.Quote(table.RequiredField)} = $name";
        var id = StoredTable.Quote(StoredTable.IdColumn);
        command.CommandText = $"""
            SELECT * FROM (
                SELECT {selected} FROM {StoredTable.Quote(table.Name)} {filter} ORDER BY {id} DESC LIMIT $limit)
            ORDER BY {id} ASC
            """;
        command.Parameters.AddWithValue("$limit", limit);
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
