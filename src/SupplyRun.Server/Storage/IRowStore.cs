namespace SupplyRun.Server.Storage;

/// <summary>
/// Where the server keeps the rows it receives. The endpoints know only this; each kind of store
/// (a SQLite file, none at all) sits behind it.
/// </summary>
internal interface IRowStore : IAsyncDisposable
{
    /// <summary>Where the rows go, for the start-up lines: a file path, or why there is none.</summary>
    string Location { get; }

    /// <summary>Stores the row and completes once it is durable; an answer of success relies on that.</summary>
    /// <exception cref="RowNotStoredException">The store failed to keep the row.</exception>
    /// <exception cref="StoreUnavailableException">The store is stopping or was never opened; the row was not taken.</exception>
    Task StoreAsync(EncodedRow row, CancellationToken cancellationToken);

    /// <summary>
    /// The newest <paramref name="limit"/> rows of <paramref name="table"/>, oldest of them first, only those
    /// whose required field equals <paramref name="name"/> when given; values follow <see cref="StoredTable.AllColumns"/>.
    /// </summary>
    /// <exception cref="StoreUnavailableException">The rows cannot be read just now.</exception>
    Task<IReadOnlyList<object?[]>> ReadNewestAsync(StoredTable table, int limit, string? name, CancellationToken cancellationToken);
}
