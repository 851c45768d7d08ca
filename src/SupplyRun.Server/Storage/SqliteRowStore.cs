using Microsoft.Data.Sqlite;
using SupplyRun.Server.Storage.Intake;

namespace SupplyRun.Server.Storage;

/// <summary>
/// Rows kept in a SQLite file: an intake that answers once a row is in the intake journal (each request appends its
/// own row; with every write synced, a batching writer appends and syncs many at once), a mover that takes the
/// journal's rows into the tables in large transactions, a background checkpointer that bounds the log,
/// a size bound that prunes the oldest rows, and at most <see cref="MaxReaders"/> lists read at once. Every read
/// first waits until each row answered before it is in the tables.
/// </summary>
internal sealed class SqliteRowStore : IRowStore
{
    /// <summary>Lists read at the same time; more wait their turn for at most <see cref="ReaderWait"/>.</summary>
    public const int MaxReaders = 2;

    private static readonly TimeSpan ReaderWait = TimeSpan.FromSeconds(2);

    /// <summary>How long a read waits for the rows answered before it to be moved into the tables.</summary>
    private static readonly TimeSpan MoveWait = TimeSpan.FromSeconds(10);

    private readonly IRowIntake _intake;
    private readonly IntakeJournal _journal;
    private readonly WalCheckpointer _checkpointer;
    private readonly SizeBound _sizeBound;
    private readonly SemaphoreSlim _readers = new(MaxReaders, MaxReaders);

    private SqliteRowStore(string path, IRowIntake intake, IntakeJournal journal, WalCheckpointer checkpointer, SizeBound sizeBound)
    {
        Location = path;
        _intake = intake;
        _journal = journal;
        _checkpointer = checkpointer;
        _sizeBound = sizeBound;
    }

    public string Location { get; }

    /// <summary>
    /// Opens the file (setting a damaged one aside), moves the rows its intake journals kept from before, and starts
    /// the intake and the background work.
    /// </summary>
    /// <exception cref="Hosting.ServerStartException">The file, its folder or its journal cannot be used.</exception>
    public static async Task<SqliteRowStore> OpenAsync(string path, IReadOnlyList<StoredTable> tables, SqliteStoreSettings settings, ILogger log)
    {
        var fullPath = Path.GetFullPath(path);
        var connection = EventDatabase.OpenWriter(fullPath, tables, settings.SyncEveryCommit, log);
        var inserter = new SqliteRecordInserter(connection, WriteGate.For(fullPath), tables, log);
        IntakeJournal journal;
        try
        {
            journal = IntakeJournals.Take(fullPath, inserter, settings.MaxIntakeBytes, settings.SyncEveryCommit, log);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            inserter.Dispose();
            throw new Hosting.ServerStartException($"Events database '{fullPath}' cannot take the rows of its intake journal: {e.Message}", e);
        }

        var mover = new IntakeMover(journal, inserter, log);
        // A sync costs milliseconds: one a batch, on the writer's thread, rather than one a request on a pool thread.
        IRowIntake intake = settings.SyncEveryCommit
            ? new RowWriter(new JournalingSink(journal, mover), log)
            : new JournalAppender(journal, mover, log);
        WalCheckpointer? checkpointer = null;
        try
        {
            checkpointer = new WalCheckpointer(fullPath, log);
            var sizeBound = new SizeBound(fullPath, tables, settings.MaxBytes, settings.SizeCheckPeriod, log);
            return new SqliteRowStore(fullPath, intake, journal, checkpointer, sizeBound);
        }
        catch (SqliteException e)
        {
            await intake.DisposeAsync();
            IntakeJournals.Forget(fullPath, journal);
            if (checkpointer != null)
            {
                await checkpointer.DisposeAsync();
            }

            throw new Hosting.ServerStartException($"Events database '{fullPath}' cannot be opened: {e.Message}", e);
        }
    }

    /// <inheritdoc cref="SizeBound.KeepUnsettled"/>
    public void KeepUnsettled(StoredTable table, Func<long> settledThrough) => _sizeBound.KeepUnsettled(table, settledThrough);

    public Task StoreAsync(EncodedRow row, CancellationToken cancellationToken) => _intake.StoreAsync(row, cancellationToken);

    /// <summary>Waits until every row answered before the call is in the tables, so that a read after it sees them all.</summary>
    /// <exception cref="IntakeNotMovedException">They could not be moved in time.</exception>
    public void WaitUntilMoved() => IntakeJournals.WaitUntilMoved(Location, MoveWait);

    public async Task<IReadOnlyList<object?[]>> ReadNewestAsync(StoredTable table, int limit, string? name, CancellationToken cancellationToken)
    {
        if (!await _readers.WaitAsync(ReaderWait, cancellationToken).ConfigureAwait(false))
        {
            throw new StoreUnavailableException("too many lists at once; try again");
        }

        try
        {
            WaitUntilMoved();
            return RowReader.ReadNewest(Location, table, limit, name);
        }
        catch (Exception e) when (e is SqliteException or IntakeNotMovedException)
        {
            throw new StoreUnavailableException("the events database cannot be read just now: " + e.Message, e);
        }
        finally
        {
            _readers.Release();
        }
    }

    /// <summary>Journals every row taken, moves everything journaled, then stops the background work.</summary>
    public async ValueTask DisposeAsync()
    {
        await _intake.DisposeAsync().ConfigureAwait(false);
        IntakeJournals.Forget(Location, _journal);
        await _sizeBound.DisposeAsync().ConfigureAwait(false);
        await _checkpointer.DisposeAsync().ConfigureAwait(false);
        _readers.Dispose();
    }
}
