using System.Threading.Channels;
using SupplyRun.Server.Logging;

namespace SupplyRun.Server.Storage;

/// <summary>
/// A store's single writer. Requests queue their rows; one loop takes whatever is queued, up to
/// <see cref="MaxBatch"/> rows, and commits them through the sink in one transaction. <see cref="StoreAsync"/>
/// completes only after the commit, so an answer of success means the row is stored.
/// Disposing stops taking rows and commits everything already queued.
/// </summary>
internal sealed class RowWriter : IAsyncDisposable
{
    private const int MaxBatch = 512;
    private const int MaxQueued = 8192;

    private readonly IBatchSink _sink;
    private readonly Channel<PendingRow> _queue = Channel.CreateBounded<PendingRow>(
        new BoundedChannelOptions(MaxQueued) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    private readonly RateLimitedLog _failures;
    private readonly Task _loop;

    public RowWriter(IBatchSink sink, ILogger log)
    {
        _sink = sink;
        _failures = new RateLimitedLog(log, LogLevel.Error);
        _loop = Task.Run(WriteLoopAsync);
    }

    /// <summary>Queues the row and completes once it is committed.</summary>
    /// <exception cref="StoreUnavailableException">The writer is shutting down; the row was not taken.</exception>
    /// <exception cref="RowNotStoredException">The commit failed; the row was not stored.</exception>
    public async Task StoreAsync(EncodedRow row, CancellationToken cancellationToken)
    {
        var pending = new PendingRow(row);
        try
        {
            // Cancellation only applies while waiting for room in the queue: once queued, the row is written.
            await _queue.Writer.WriteAsync(pending, cancellationToken).ConfigureAwait(false);
        }
        catch (ChannelClosedException e)
        {
            throw new StoreUnavailableException("server is stopping; not stored", e);
        }

        await pending.Committed.Task.ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _loop.ConfigureAwait(false);
        await _sink.DisposeAsync().ConfigureAwait(false);
    }

    private async Task WriteLoopAsync()
    {
        var reader = _queue.Reader;
        var batch = new List<PendingRow>(MaxBatch);
        var rows = new List<EncodedRow>(MaxBatch);
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (batch.Count < MaxBatch && reader.TryRead(out var pending))
            {
                batch.Add(pending);
                rows.Add(pending.Row);
            }

            await CommitAsync(batch, rows).ConfigureAwait(false);
            batch.Clear();
            rows.Clear();
        }
    }

    private async Task CommitAsync(List<PendingRow> batch, List<EncodedRow> rows)
    {
        try
        {
            await _sink.CommitAsync(rows).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the loop must live on and every waiting request must hear of it.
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

    private sealed class PendingRow(EncodedRow row)
    {
        public EncodedRow Row { get; } = row;

        public TaskCompletionSource Committed { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
