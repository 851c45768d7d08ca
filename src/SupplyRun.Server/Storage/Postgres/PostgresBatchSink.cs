using Npgsql;
using NpgsqlTypes;

namespace SupplyRun.Server.Storage.Postgres;

/// <summary>
/// Commits a batch with one statement per table: every column's values travel as one text array and
/// <c>unnest</c> turns them back into rows, so a batch of any size is one round trip for its statements and one commit.
/// </summary>
internal sealed class PostgresBatchSink(NpgsqlDataSource dataSource, IEnumerable<StoredTable> tables) : IBatchSink
{
    private readonly Dictionary<StoredTable, string> _inserts = tables.ToDictionary(t => t, InsertSql);

    // Synchronous: it runs on the writer's own thread, which has nothing else to do while the database works.
    public void Commit(IReadOnlyList<EncodedRow> rows)
    {
        using var connection = dataSource.OpenConnection();
        using var transaction = connection.BeginTransaction();
        // One round trip: the insert lock (see PostgresSchema.InsertLock) taken shared, then each table's rows.
        using var batch = new NpgsqlBatch(connection, transaction);
        var hold = new NpgsqlBatchCommand("SELECT pg_advisory_xact_lock_shared($1)");
        hold.Parameters.Add(new NpgsqlParameter { Value = PostgresSchema.InsertLock });
        batch.BatchCommands.Add(hold);
        foreach (var group in rows.GroupBy(r => r.Table))
        {
            var insert = new NpgsqlBatchCommand(_inserts[group.Key]);
            var tableRows = group.ToList();
            for (var column = 0; column < tableRows[0].Count; column++)
            {
                var values = new string?[tableRows.Count];
                for (var i = 0; i < values.Length; i++)
                {
                    values[i] = tableRows[i].Text(column);
                }

                insert.Parameters.Add(new NpgsqlParameter { Value = values, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
            }

            batch.BatchCommands.Add(insert);
        }

        batch.ExecuteNonQuery();
        transaction.Commit();
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;

    private static string InsertSql(StoredTable table)
    {
        var columns = table.InsertedColumns();
        var names = string.Join(", ", columns.Select(StoredTable.Quote));
        var arrays = string.Join(", ", columns.Select((_, i) => $"${i + 1}::text[]"));
        return $"INSERT INTO {StoredTable.Quote(table.Name)} ({names}) SELECT * FROM unnest({arrays}) ON CONFLICT DO NOTHING";
    }
}
