using Microsoft.Data.Sqlite;
using SQLitePCL;
using SupplyRun.Server.Logging;

namespace SupplyRun.Server.Storage;

/// <summary>
/// Commits batches to the SQLite file through statements prepared once on the writer's connection: the single
/// writer is the store's bottleneck, and binding straight onto prepared statements keeps it short.
/// </summary>
internal sealed class SqliteBatchSink : IBatchSink
{
    private readonly SqliteConnection _connection;
    private readonly RawStatement _begin;
    private readonly RawStatement _commit;
    private readonly RawStatement _rollback;
    private readonly Dictionary<StoredTable, RawStatement> _inserts = [];
    private readonly RateLimitedLog _failures;

    public SqliteBatchSink(SqliteConnection connection, IEnumerable<StoredTable> tables, ILogger log)
    {
        _connection = connection;
        _failures = new RateLimitedLog(log, LogLevel.Error);
        // IMMEDIATE takes the write lock at once, waiting on another writer through the busy timeout;
        // a deferred transaction could fail when upgrading from its read snapshot.
        _begin = new RawStatement(connection, "BEGIN IMMEDIATE");
        _commit = new RawStatement(connection, "COMMIT");
        _rollback = new RawStatement(connection, "ROLLBACK");
        foreach (var table in tables)
        {
            _inserts.Add(table, new RawStatement(connection, table.InsertSql()));
        }
    }

    public void Commit(IReadOnlyList<EncodedRow> rows)
    {
        try
        {
            _begin.Run();
            foreach (var row in rows)
            {
                _inserts[row.Table].Run(row);
            }

            _commit.Run();
        }
        catch
        {
            RollBackIfOpen();
            throw;
        }
    }

    public ValueTask DisposeAsync()
    {
        foreach (var statement in _inserts.Values.Concat([_begin, _commit, _rollback]))
        {
            statement.Dispose();
        }

        _connection.Dispose();
        return ValueTask.CompletedTask;
    }

    private void RollBackIfOpen()
    {
        if (raw.sqlite3_get_autocommit(_connection.Handle) == 0)
        {
            try
            {
                _rollback.Run();
            }
            catch (SqliteException e)
            {
                _failures.Write($"Could not roll back a failed batch: {e.Message}");
            }
        }
    }
}
