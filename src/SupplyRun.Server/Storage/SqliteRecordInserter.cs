using System.Diagnostics;
using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;
using SupplyRun.Server.Logging;
using SupplyRun.Server.Storage.Intake;

namespace SupplyRun.Server.Storage;

/// <summary>
/// Inserts journaled records into the SQLite file, many chunks in one transaction, through statements prepared once
/// on the mover's connection. A record already stored (moved once before a kill, then again at the next start)
/// inserts nothing, through the tables' unique keys.
/// </summary>
internal sealed class SqliteRecordInserter : IDisposable
{
    private readonly SqliteConnection _connection;
    private readonly WriteGate _gate;
    private readonly RawStatement _begin;
    private readonly RawStatement _commit;
    private readonly RawStatement _rollback;
    private readonly List<(byte[] Name, RawStatement Insert, int Columns)> _inserts = [];
    private readonly RateLimitedLog _failures;

    public SqliteRecordInserter(SqliteConnection connection, WriteGate gate, IEnumerable<StoredTable> tables, ILogger log)
    {
        _connection = connection;
        _gate = gate;
        _failures = new RateLimitedLog(log, LogLevel.Error);
        // IMMEDIATE takes the write lock at once, waiting on another writer through the busy timeout;
        // a deferred transaction could fail when upgrading from its read snapshot.
        _begin = new RawStatement(connection, "BEGIN IMMEDIATE");
        _commit = new RawStatement(connection, "COMMIT");
        _rollback = new RawStatement(connection, "ROLLBACK");
        foreach (var table in tables)
        {
            _inserts.Add((Encoding.UTF8.GetBytes(table.Name), new RawStatement(connection, table.InsertSql()), table.InsertedColumns().Count));
        }
    }

    /// <summary>Stores every record of the chunks in one transaction; throws when they could not be stored (then none is).</summary>
    /// <exception cref="InvalidDataException">A record names no table of this server or has another number of columns.</exception>
    public void Commit(IReadOnlyList<JournalChunk> chunks)
    {
        var asked = Stopwatch.GetTimestamp();
        using var turn = _gate.Enter();
        var turned = Stopwatch.GetTimestamp();
        try
        {
            _begin.Run();
            var begun = Stopwatch.GetTimestamp();
            var rows = 0;
            foreach (var chunk in chunks)
            {
                foreach (var (start, length) in chunk.Records())
                {
                    Insert(chunk.Bytes.AsSpan(start, length));
                    rows++;
                }
            }

            var inserted = Stopwatch.GetTimestamp();
            _commit.Run();
            InsertFigures.Add(rows, asked, turned, begun, inserted, Stopwatch.GetTimestamp());
        }
        catch
        {
            RollBackIfOpen();
            throw;
        }
    }

    public void Dispose()
    {
        foreach (var statement in _inserts.Select(i => i.Insert).Concat([_begin, _commit, _rollback]))
        {
            statement.Dispose();
        }

        _connection.Dispose();
    }

    private void Insert(ReadOnlySpan<byte> record)
    {
        var name = JournalRecords.TableName(record);
        foreach (var (tableName, insert, columns) in _inserts)
        {
            if (name.SequenceEqual(tableName))
            {
                var count = JournalRecords.ReadColumns(record, insert, static (statement, column, isNull, utf8) => statement.Bind(column + 1, isNull, utf8));
                if (count != columns)
                {
                    insert.ClearBindings();
                    throw new InvalidDataException($"A journaled row of '{Encoding.UTF8.GetString(name)}' has {count} values, not {columns}.");
                }

                insert.RunBound();
                return;
            }
        }

        throw new InvalidDataException($"A journaled row names table '{Encoding.UTF8.GetString(name)}', which this server does not keep.");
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
                _failures.Write($"Could not roll back a failed move: {e.Message}");
            }
        }
    }
}
