using Microsoft.Data.Sqlite;

namespace SupplyRun.Server.Storage;

/// <summary>
/// Makes a table hold the compact layout of <see cref="StoredTable"/>. Files written before it kept
/// every field in a column of its own beside the raw query; their rows are carried over once, in
/// one transaction, keeping their ids.
/// </summary>
internal static class CompactLayout
{
    public static void Ensure(SqliteConnection connection, StoredTable table, ILogger log)
    {
        var columns = ColumnsOf(connection, table.Name);
        if (columns.Count > 0 && !columns.SequenceEqual(table.StoredColumns))
        {
            Convert(connection, table, log);
        }

        EventDatabase.Execute(connection, table.CreateSql());
    }

    private static void Convert(SqliteConnection connection, StoredTable table, ILogger log)
    {
        var name = StoredTable.Quote(table.Name);
        var old = StoredTable.Quote(table.Name + "_wide");
        var kept = string.Join(", ", table.StoredColumns.Select(StoredTable.Quote));
        EventDatabase.Execute(connection, "BEGIN IMMEDIATE;");
        try
        {
            EventDatabase.Execute(connection, $"ALTER TABLE {name} RENAME TO {old};");
            EventDatabase.Execute(connection, table.CreateSql());
            EventDatabase.Execute(connection, $"INSERT INTO {name} ({kept}) SELECT {kept} FROM {old};");
            EventDatabase.Execute(connection, $"DROP TABLE {old};");
            EventDatabase.Execute(connection, "COMMIT;");
        }
        catch
        {
            EventDatabase.Execute(connection, "ROLLBACK;");
            throw;
        }
        log.LogInformation("Table {Table} converted to the compact layout (each row keeps its raw query once).", table.Name);
    }

    private static List<string> ColumnsOf(SqliteConnection connection, string table)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name FROM pragma_table_info($table) ORDER BY cid";
        command.Parameters.AddWithValue("$table", table);
        using var reader = command.ExecuteReader();
        var columns = new List<string>();
        while (reader.Read())
        {
            columns.Add(reader.GetString(0));
        }

        return columns;
    }
}
