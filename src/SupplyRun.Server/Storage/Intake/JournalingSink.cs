namespace SupplyRun.Server.Storage.Intake;

/// <summary>
/// The SQLite store's end of <see cref="RowWriter"/>: a batch is committed once it is in the intake journal, and
/// the mover takes it into the database from there. Disposing moves everything journaled before it returns.
/// </summary>
internal sealed class JournalingSink(IntakeJournal journal, IAsyncDisposable mover) : IBatchSink
{
    public void Commit(IReadOnlyList<EncodedRow> rows) => journal.Append(rows);

    public async ValueTask DisposeAsync()
    {
        await mover.DisposeAsync().ConfigureAwait(false);
        journal.Dispose();
    }
}
