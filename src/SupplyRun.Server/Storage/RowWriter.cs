using SupplyRun.Server.Logging;

namespace SupplyRun.Server.Storage;

/// <summary>
/// A store's single writer. Requests queue their rows; a thread of the writer's own takes whatever is queued, up to
/// <see cref="MaxBatch"/> rows, and commits them through the sink in one transaction, starting the next commit as
/// soon as one ends. <see cref="StoreAsync"/> completes only after the commit, so an answer of success means the row
/// is stored. Disposing stops taking rows and commits everything already queued.
/// </summary>
/// <remarks>
/// The thread is its own rather than the pool's: a queued row wakes it at once, instead of its loop waiting in the
/// pool's queue behind the very requests it is to answer.
/// </remarks>
internal sealed class RowWriter : IRowIntake
{
    private const int MaxBatch = 512;
    private const int MaxQueued = 8192;

    private readonly IBatchSink _sink;
    private readonly RateLimitedLog _failures;
    private readonly Queue<PendingRow> _queue = new();
    private readonly TaskCompletionSource _stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);

    // Guards the queue and the fields below; the writer sleeps on it (Monitor.Wait) when the queue is empty.
    private readonly object _gate = new();
    private TaskCompletionSource? _room;
    private bool _writerAsleep;
    private bool _closed;

    public RowWriter(IBatchSink sink, ILogger log)
    {
        _sink = sink;
        _failures = new RateLimitedLog(log, LogLevel.Error);
        new Thread(WriteLoop) { IsBackground = true, Name = "Row writer" }.Start();
    }

    /// <summary>Queues the row and completes once it is committed.</summary>
    /// <exception cref="StoreUnavailableException">The writer is shutting down; the row was not taken.</exception>
    /// <exception cref="RowNotStoredException">The commit failed; the row was not stored.</exception>
    public async Task StoreAsync(EncodedRow row, CancellationToken cancellationToken)
    {
        var pending = new PendingRow(row);
        // Cancellation only applies while waiting for room in the queue: once queued, the row is written.
        while (TryQueue(pending) is { } room)
        {
            await room.WaitAsync(cancellationToken).ConfigureAwait(false);
        }

        await pending.Committed.Task.ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        lock (_gate)
        {
            _closed = true;
            Monitor.Pulse(_gate);
        }

        await _stopped.Task.ConfigureAwait(false);
        await _sink.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>Queues the row; when the queue is full, returns a task that completes when there is room again.</summary>
    private Task? TryQueue(PendingRow pending)
    {
        lock (_gate)
        {
            if (_closed)
            {
                throw new StoreUnavailableException("server is stopping; not stored");
            }

            if (_queue.Count >= MaxQueued)
            {
                _room ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                return _room.Task;
            }

            _queue.Enqueue(pending);
            if (_writerAsleep)
            {
                _writerAsleep = false;
                Monitor.Pulse(_gate);
            }

            return null;
        }
    }

    private void WriteLoop()
    {
        var batch = new List<PendingRow>(MaxBatch);
        var rows = new List<EncodedRow>(MaxBatch);
        try
        {
            while (Take(batch, rows))
            {
                Commit(batch, rows);
                batch.Clear();
                rows.Clear();
            }
        }
        finally
        {
            _stopped.TrySetResult();
        }
    }

    /// <summary>Waits for queued rows and takes up to <see cref="MaxBatch"/> of them; false once closed with nothing left.</summary>
    private bool Take(List<PendingRow> batch, List<EncodedRow> rows)
    {
        TaskCompletionSource? room;
        lock (_gate)
        {
            while (_queue.Count == 0)
            {
                if (_closed)
                {
                    return false;
                }

                _writerAsleep = true;
                Monitor.Wait(_gate);
            }

            while (batch.Count < MaxBatch && _queue.TryDequeue(out var pending))
            {
                batch.Add(pending);
                rows.Add(pending.Row);
            }

            room = _room;
            _room = null;
        }

        room?.TrySetResult();
        return true;
    }

    private void Commit(List<PendingRow> batch, List<EncodedRow> rows)
    {
        try
        {
            _sink.Commit(rows);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the loop must live on and every waiting request must hear of it.
            _failures.Write(RowNotStoredException.LogLine(batch.Count, e));
            foreach (var pending in batch)
            {
                pending.Committed.TrySetException(RowNotStoredException.For(e));
            }

            return;
        }

        foreach (var pending in batch)
        {
            pending.Committed.TrySetResult();
        }
    }

    private sealed class PendingRow(EncodedRow row)
    {
        public EncodedRow Row { get; } = row;

        // Each request goes on on the pool, never on the writer's thread, which goes straight to the next commit.
        public TaskCompletionSource Committed { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
