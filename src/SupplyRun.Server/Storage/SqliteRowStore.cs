using Microsoft.Data.Sqlite;

namespace SupplyRun.Server.Storage;

/// <summary>
/// Rows kept in a SQLite file: one batching writer, a background checkpointer that bounds the log,
/// a size bound that prunes the oldest rows, and at most <see cref="MaxReaders"/> lists read at once.
/// </summary>
internal sealed class SqliteRowStore : IRowStore
{
    /// <summary>Lists read at the same time; more wait their turn for at most <see cref="ReaderWait"/>.</summary>
    public const int MaxReaders = 2;

    private static readonly TimeSpan ReaderWait = TimeSpan.FromSeconds(2);

    private readonly RowWriter _writer;
    private readonly WalCheckpointer _checkpointer;
    private readonly SizeBound _sizeBound;
    private readonly SemaphoreSlim _readers = new(MaxReaders, MaxReaders);

    private SqliteRowStore(string path, RowWriter writer, WalCheckpointer checkpointer, SizeBound sizeBound)
    {
        Location = path;
        _writer = writer;
        _checkpointer = checkpointer;
        _sizeBound = sizeBound;
    }

    public string Location { get; }

    /// <summary>Opens the file (setting a damaged one aside) and starts the writer and the background work.</summary>
    /// <exception cref="Hosting.ServerStartException">The file or its folder cannot be used.</exception>
    public static async Task<SqliteRowStore> OpenAsync(string path, IReadOnlyList<StoredTable> tables, SqliteStoreSettings settings, ILogger log)
    {
        var fullPath = Path.GetFullPath(path);
        var connection = EventDatabase.OpenWriter(fullPath, tables, settings.SyncEveryCommit, log);
        var writer = new RowWriter(new SqliteBatchSink(connection, tables, log), log);
        WalCheckpointer? checkpointer = null;
        try
        {
            checkpointer = new WalCheckpointer(fullPath, log);
            var sizeBound = new SizeBound(fullPath, tables, settings.MaxBytes, settings.SizeCheckPeriod, log);
            return new SqliteRowStore(fullPath, writer, checkpointer, sizeBound);
        }
        catch (SqliteException e)
        {
            await writer.DisposeAsync();
            if (checkpointer != null)
            {
                await checkpointer.DisposeAsync();
            }

            throw new Hosting.ServerStartException($"Events database '{fullPath}' cannot be opened: {e.Message}", e);
        }
    }

    /// <inheritdoc cref="SizeBound.KeepUnsettled"/>
    public void KeepUnsettled(StoredTable table, Func<long> settledThrough) => _sizeBound.KeepUnsettled(table, settledThrough);

    public Task StoreAsync(EncodedRow row, CancellationToken cancellationToken) => _writer.StoreAsync(row, cancellationToken);

    public async Task<IReadOnlyList<object?[]>> ReadNewestAsync(StoredTable table, int limit, string? name, CancellationToken cancellationToken)
    {
        if (!await _readers.WaitAsync(ReaderWait, cancellationToken).ConfigureAwait(false))
        {
            throw new StoreUnavailableException("too many lists at once; try again");
        }

        try
        {
            return RowReader.ReadNewest(Location, table, limit, name);
        }
        catch (SqliteException e)
        {
            throw new StoreUnavailableException("the events database cannot be read just now: " + e.Message, e);
        }
        finally
        {
            _readers.Release();
        }
    }

    /// <summary>Commits every queued row, then stops the background work.</summary>
    public async ValueTask DisposeAsync()
    {
        await _writer.DisposeAsync().ConfigureAwait(false);
        await _sizeBound.DisposeAsync().ConfigureAwait(false);
        await _checkpointer.DisposeAsync().ConfigureAwait(false);
        _readers.Dispose();
    }
}
