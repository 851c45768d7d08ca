using SupplyRun.Server.Logging;

namespace SupplyRun.Server.Storage.Intake;

/// <summary>
/// Moves the journal's rows into the database on a thread of its own: whatever is written and unmoved, up to
/// <see cref="MaxChunks"/> writes' worth, in one transaction, then the next. A failed move keeps the rows in the
/// journal and is tried again (after <see cref="RetryDelay"/>, then longer), its failure logged a few times, not
/// once a try. Disposing moves everything written first; what still cannot be moved stays in the file for the
/// next start.
/// </summary>
internal sealed class IntakeMover : IAsyncDisposable
{
    public const int MaxChunks = 64;

    /// <summary>The mover thread's name, by which the benchmarks find its CPU time.</summary>
    public const string ThreadName = "Intake mover";

    private static readonly TimeSpan RetryDelay = TimeSpan.FromMilliseconds(50);
    private static readonly TimeSpan MaxRetryDelay = TimeSpan.FromSeconds(2);

    private readonly IntakeJournal _journal;
    private readonly SqliteRecordInserter _inserter;
    private readonly RateLimitedLog _failures;
    private readonly TaskCompletionSource _stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public IntakeMover(IntakeJournal journal, SqliteRecordInserter inserter, ILogger log)
    {
        _journal = journal;
        _inserter = inserter;
        _failures = new RateLimitedLog(log, LogLevel.Error);
        new Thread(MoveLoop) { IsBackground = true, Name = ThreadName }.Start();
    }

    /// <summary>Moves everything written, then stops.</summary>
    public async ValueTask DisposeAsync()
    {
        _journal.Close();
        await _stopped.Task.ConfigureAwait(false);
    }

    private void MoveLoop()
    {
        var taken = new List<JournalChunk>(MaxChunks);
        var delay = RetryDelay;
        try
        {
            while (_journal.TakeUnmoved(taken, MaxChunks))
            {
                try
                {
                    var rows = _inserter.Commit(taken);
                    if (taken.Count == MaxChunks)
                    {
                        InsertFigures.AddFullMove(rows);
                    }
                }
                catch (Exception e)
                {
                    // Whatever went wrong, the rows are still in the journal: keep them and try again.
                    _failures.Write($"Could not move {taken.Count} journaled writes into the events database (kept, tried again): {e.Message}");
                    _journal.MarkMoveFailed(e);
                    taken.Clear();
                    if (!_journal.WaitToRetry(delay))
                    {
                        break;
                    }

                    delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, MaxRetryDelay.Ticks));
                    continue;
                }

                _journal.MarkMoved(taken.Count);
                taken.Clear();
                delay = RetryDelay;
            }
        }
        finally
        {
            _inserter.Dispose();
            _stopped.TrySetResult();
        }
    }
}
