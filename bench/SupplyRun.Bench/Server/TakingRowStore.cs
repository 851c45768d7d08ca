using SupplyRun.Server.Storage;

namespace SupplyRun.Bench.Server;

/// <summary>
/// A store that takes every row at once and keeps only their count: behind the real events server it
/// leaves the request path's own cost (Kestrel, the pipeline, reading and encoding the event, the answer).
/// </summary>
internal sealed class TakingRowStore : IRowStore
{
    private long _taken;

    public string Location => "taken, not stored";

    /// <summary>Rows taken so far.</summary>
    public long Taken => Interlocked.Read(ref _taken);

    public Task StoreAsync(EncodedRow row, CancellationToken cancellationToken)
    {
        Interlocked.Increment(ref _taken);
        return Task.CompletedTask;
    }

    public Task<IReadOnlyList<object?[]>> ReadNewestAsync(StoredTable table, int limit, string? name, CancellationToken cancellationToken) =>
        Task.FromResult<IReadOnlyList<object?[]>>([]);

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
