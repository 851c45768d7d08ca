using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;
using SupplyRun.Server.Logging;
using SupplyRun.Server.Storage.Intake;

namespace SupplyRun.Server.Storage;

/// <summary>
/// Inserts journaled records into the SQLite file, many chunks in one transaction, through statements prepared once
/// on the mover's connection: <see cref="RowsPerInsert"/> rows of a table at a time, the rest one by one, their
/// values bound in place from the pinned chunks. A record already stored (moved once before a kill, then again at
/// the next start) inserts nothing, through the tables' unique keys.
/// </summary>
internal sealed class SqliteRecordInserter : IDisposable
{
    /// <summary>Rows one INSERT statement takes; each statement run opens the table and its indexes once.</summary>
    public const int RowsPerInsert = 16;

    private readonly SqliteConnection _connection;
    private readonly WriteGate _gate;
    private readonly RawStatement _begin;
    private readonly RawStatement _commit;
    private readonly RawStatement _rollback;
    private readonly TableInsert[] _inserts;
    private readonly RateLimitedLog _failures;
    private readonly List<GCHandle> _pinned = [];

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
        _inserts = [.. tables.Select(t => new TableInsert(connection, t))];
    }

    /// <summary>
    /// Stores every record of the chunks in one transaction and gives their number (those stored before included);
    /// throws when they could not be stored (then none is).
    /// </summary>
    /// <exception cref="InvalidDataException">A record names no table of this server or has another number of columns.</exception>
    public int Commit(IReadOnlyList<JournalChunk> chunks)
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
                // Pinned until the transaction ends: rows waiting for a full statement point into earlier chunks.
                var handle = GCHandle.Alloc(chunk.Bytes, GCHandleType.Pinned);
                _pinned.Add(handle);
                var start = handle.AddrOfPinnedObject();
                foreach (var (offset, length) in chunk.Records())
                {
                    Add(chunk.Bytes.AsSpan(offset, length), start + offset);
                    rows++;
                }
            }

            foreach (var insert in _inserts)
            {
                insert.Flush();
            }

            var inserted = Stopwatch.GetTimestamp();
            _commit.Run();
            InsertFigures.AddTransaction(rows, asked, turned, begun, inserted, Stopwatch.GetTimestamp());
            return rows;
        }
        catch
        {
            foreach (var insert in _inserts)
            {
                insert.Forget();
            }

            RollBackIfOpen();
            throw;
        }
        finally
        {
            foreach (var handle in _pinned)
            {
                handle.Free();
            }

            _pinned.Clear();
        }
    }

    public void Dispose()
    {
        foreach (var insert in _inserts)
        {
            insert.Dispose();
        }

        _begin.Dispose();
        _commit.Dispose();
        _rollback.Dispose();
        _connection.Dispose();
    }

    private void Add(ReadOnlySpan<byte> record, IntPtr at)
    {
        var name = JournalRecords.TableName(record);
        foreach (var insert in _inserts)
        {
            if (name.SequenceEqual(insert.Name))
            {
                insert.Add(record, at);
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

    /// <summary>One table's statements and the rows waiting for a full statement, in the order they came.</summary>
    private sealed class TableInsert : IDisposable
    {
        private readonly RawStatement _one;
        private readonly RawStatement _many;
        private readonly int _columns;
        private readonly IntPtr[] _rows;
        private readonly (int Start, int Length)[] _places;
        private int _waiting;

        public TableInsert(SqliteConnection connection, StoredTable table)
        {
            Name = Encoding.UTF8.GetBytes(table.Name);
            _columns = table.InsertedColumns().Count;
            _one = new RawStatement(connection, table.InsertSql());
            _many = new RawStatement(connection, table.InsertSql(RowsPerInsert));
            _rows = new IntPtr[RowsPerInsert];
            _places = new (int, int)[RowsPerInsert * _columns];
        }

        public byte[] Name { get; }

        /// <summary>Takes the record (pinned at <paramref name="at"/>); inserts the waiting rows once they fill a statement.</summary>
        public void Add(ReadOnlySpan<byte> record, IntPtr at)
        {
            var count = JournalRecords.ColumnPlaces(record, _places.AsSpan(_waiting * _columns, _columns));
            if (count != _columns)
            {
                throw new InvalidDataException($"A journaled row of '{Encoding.UTF8.GetString(Name)}' has {count} values, not {_columns}.");
            }

            _rows[_waiting++] = at;
            if (_waiting == RowsPerInsert)
            {
                Run(_many, 0, RowsPerInsert);
                _waiting = 0;
            }
        }

        /// <summary>Inserts the rows still waiting, one by one.</summary>
        public void Flush()
        {
            for (var row = 0; row < _waiting; row++)
            {
                Run(_one, row, 1);
            }

            _waiting = 0;
        }

        /// <summary>Drops the waiting rows (their transaction failed).</summary>
        public void Forget() => _waiting = 0;

        public void Dispose()
        {
            _one.Dispose();
            _many.Dispose();
        }

        private void Run(RawStatement statement, int first, int count)
        {
            try
            {
                var position = 1;
                for (var row = first; row < first + count; row++)
                {
                    foreach (var (start, length) in _places.AsSpan(row * _columns, _columns))
                    {
                        if (length < 0)
                        {
                            statement.BindNull(position++);
                        }
                        else
                        {
                            statement.BindPinned(position++, _rows[row] + start, length);
                        }
                    }
                }
            }
            catch
            {
                statement.ClearBindings();
                throw;
            }

            statement.RunBound();
        }
    }
}
