namespace SupplyRun.Server.Storage;

/// <summary>
/// Where <see cref="RowWriter"/> commits its batches: one transaction per batch, all rows or none. Commits run on the
/// writer's own thread, one at a time, and return once the batch is stored.
/// </summary>
internal interface IBatchSink : IAsyncDisposable
{
    /// <summary>Stores the rows in one transaction; throws when they could not be stored (then none is).</summary>
    void Commit(IReadOnlyList<EncodedRow> rows);
}
