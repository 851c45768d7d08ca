using SupplyRun.Server.Logging;

namespace SupplyRun.Server.Storage.Intake;

/// <summary>
/// The SQLite store's intake when the journal is not synced at every write: each request appends its row to the
/// journal on its own thread and is answered as soon as the write returns, with no hand-off to a writer thread and
/// back. A request that finds the journal full waits for room without holding its thread. Disposing refuses new
/// rows, then moves everything journaled before it returns.
/// </summary>
internal sealed class JournalAppender(IntakeJournal journal, IAsyncDisposable mover, ILogger log) : IRowIntake
{
    private readonly RateLimitedLog _failures = new(log, LogLevel.Error);

    public Task StoreAsync(EncodedRow row, CancellationToken cancellationToken)
    {
        Task appended;
        try
        {
            appended = journal.AppendAsync(row, cancellationToken);
        }
        catch (Exception e) when (e is not (StoreUnavailableException or OperationCanceledException))
        {
            return Task.FromException(NotStored(e));
        }

        return appended.IsCompletedSuccessfully ? appended : WaitForRoomAsync(appended);
    }

    public async ValueTask DisposeAsync()
    {
        journal.StopAppending();
        await mover.DisposeAsync().ConfigureAwait(false);
        journal.Dispose();
    }

    private async Task WaitForRoomAsync(Task appended)
    {
        try
        {
            await appended.ConfigureAwait(false);
        }
        catch (Exception e) when (e is not (StoreUnavailableException or OperationCanceledException))
        {
            throw NotStored(e);
        }
    }

    private RowNotStoredException NotStored(Exception e)
    {
        // The same line a batching writer writes for a failed batch, for a batch of one.
        _failures.Write(RowNotStoredException.LogLine(1, e));
        return RowNotStoredException.For(e);
    }
}
