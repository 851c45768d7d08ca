namespace SupplyRun.Server.Storage;

/// <summary>Where a store's requests put their rows: the answer waits for <see cref="StoreAsync"/>.</summary>
internal interface IRowIntake : IAsyncDisposable
{
    /// <summary>Takes the row and completes once it is durable.</summary>
    /// <exception cref="StoreUnavailableException">The store is stopping; the row was not taken.</exception>
    /// <exception cref="RowNotStoredException">The row could not be kept.</exception>
    Task StoreAsync(EncodedRow row, CancellationToken cancellationToken);
}
