namespace SupplyRun.Server.Storage;

/// <summary>
/// Stands in when no store could be opened, so that the rest of the server (configuration, clock)
/// keeps serving: every row is refused as unavailable, never reported stored.
/// </summary>
internal sealed class UnavailableRowStore(string reason) : IRowStore
{
    public string Location => "not stored (" + reason + ")";

    public Task StoreAsync(EncodedRow row, CancellationToken cancellationToken) =>
        Task.FromException(new StoreUnavailableException("the event store is unavailable; not stored"));

    public Task<IReadOnlyList<object?[]>> ReadNewestAsync(StoredTable table, int limit, string? name, CancellationToken cancellationToken) =>
        Task.FromException<IReadOnlyList<object?[]>>(new StoreUnavailableException("the event store is unavailable"));

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
