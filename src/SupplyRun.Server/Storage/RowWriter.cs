using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using SQLitePCL;
using SupplyRun.Server.Logging;

namespace SupplyRun.Server.Storage;

/// <summary>
/// The database's single writer. Requests queue their rows; one thread of its own takes whatever
/// is queued, up to <see cref="MaxBatch"/> rows, and commits them in one transaction. The thread is
/// its own so that under load the commits never wait behind request work in the thread pool. <see cref="StoreAsync"/>
/// completes only after the commit, so an answer of success means the row is stored.
/// Disposing stops taking rows and commits everything already queued.
/// </summary>
internal sealed class RowWriter : IAsyncDisposable
{
    private const int MaxBatch = 512;
    private const int MaxQueued = 8192;

    private readonly SqliteConnection _connection;
    private readonly RawStatement _begin;
    private readonly RawStatement _commit;
    private readonly RawStatement _rollback;
    private readonly Dictionary<StoredTable, RawStatement> _inserts = [];
    private readonly Channel<PendingRow> _queue = Channel.CreateBounded<PendingRow>(
        new BoundedChannelOptions(MaxQueued) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    private readonly RateLimitedLog _failures;
    private readonly ManualResetEventSlim _queued = new();
    private readonly TaskCompletionSource _stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public RowWriter(SqliteConnection connection, IEnumerable<StoredTable> tables, ILogger log)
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

        new Thread(WriteLoop) { IsBackground = true, Name = "events writer" }.Start();
    }

    /// <summary>Queues the row and completes once it is committed.</summary>
    /// <exception cref="ChannelClosedException">The writer is shutting down; the row was not taken.</exception>
    /// <exception cref="RowNotStoredException">The commit failed; the row was not stored.</exception>
    public async Task StoreAsync(EncodedRow row, CancellationToken cancellationToken)
    {
        var pending = new PendingRow(row);
        // Cancellation only applies while waiting for room in the queue: once queued, the row is written.
        await _queue.Writer.WriteAsync(pending, cancellationToken).ConfigureAwait(false);
        _queued.Set();
        await pending.Committed.Task.ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        _queued.Set();
        await _stopped.Task.ConfigureAwait(false);
        _queued.Dispose();
        foreach (var statement in _inserts.Values.Concat([_begin, _commit, _rollback]))
        {
            statement.Dispose();
        }

        _connection.Dispose();
    }

    private void WriteLoop()
    {
        var reader = _queue.Reader;
        var batch = new List<PendingRow>(MaxBatch);
        while (true)
        {
            // Reset before reading: a row queued after the read sets the event again, so none is missed.
            _queued.Reset();
            while (batch.Count < MaxBatch && reader.TryRead(out var pending))
            {
                batch.Add(pending);
            }

            if (batch.Count > 0)
            {
                Commit(batch);
                batch.Clear();
                continue;
            }

            if (reader.Completion.IsCompleted)
            {
                break;
            }

            _queued.Wait();
        }

        _stopped.TrySetResult();
    }

    private void Commit(List<PendingRow> batch)
    {
        try
        {
            _begin.Run();
            foreach (var pending in batch)
            {
                _inserts[pending.Row.Table].Run(pending.Row);
            }

            _commit.Run();
        }
        catch (Exception e)
        {
            // Whatever went wrong, the loop must live on and every waiting request must hear of it.
            RollBackIfOpen();
            _failures.Write($"Could not store {batch.Count} received rows: {e.Message}");
            foreach (var pending in batch)
            {
                pending.Committed.TrySetException(new RowNotStoredException("The row could not be stored.", e));
            }

            return;
        }

        foreach (var pending in batch)
        {
            pending.Committed.TrySetResult();
        }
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

    private sealed class PendingRow(EncodedRow row)
    {
        public EncodedRow Row { get; } = row;

        public TaskCompletionSource Committed { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
