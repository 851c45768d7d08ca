namespace SupplyRun.Server.Storage;

/// <summary>Where <see cref="RowWriter"/> commits its batches: one transaction per batch, all rows or none.</summary>
internal interface IBatchSink : IAsyncDisposable
{
    /// <summary>Stores the rows in one transaction; throws when they could not be stored (then none is).</summary>
    Task CommitAsync(IReadOnlyList<EncodedRow> rows);
}
