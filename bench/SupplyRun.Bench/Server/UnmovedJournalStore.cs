using Microsoft.Extensions.Logging.Abstractions;
using SupplyRun.Server.Storage;
using SupplyRun.Server.Storage.Intake;

namespace SupplyRun.Bench.Server;

/// <summary>
/// The SQLite store's intake journal, written as the shipped store writes it, but emptied by a thread that takes
/// every chunk and marks it moved without a database: behind the real events server it measures the request side
/// of the store (the journal's write and the way back to the request) apart from the mover's inserts. Its rows are
/// appended by the requests' own threads, or, for comparison, by the batching writer thread as before.
/// </summary>
internal sealed class UnmovedJournalStore : IRowStore
{
    private readonly IntakeJournal _journal;
    private readonly IRowIntake _intake;
    private readonly Drain _drain;

    public UnmovedJournalStore(string path, bool throughWriter)
    {
        var file = IntakeFile.TryTake(path, NullLogger.Instance) ?? throw new IOException($"'{path}' is held by another server");
        _journal = new IntakeJournal(file, 16 * 1024 * 1024, syncEveryWrite: false, NullLogger.Instance);
        _drain = new Drain(_journal);
        _intake = throughWriter
            ? new RowWriter(new JournalingSink(_journal, _drain), NullLogger.Instance)
            : new JournalAppender(_journal, _drain, NullLogger.Instance);
        Location = path + (throughWriter ? " (written by a writer thread, not moved)" : " (written by each request, not moved)");
    }

    public string Location { get; }

    /// <summary>Rows written to the journal and taken out of it so far.</summary>
    public long Taken => _drain.Taken;

    public Task StoreAsync(EncodedRow row, CancellationToken cancellationToken) => _intake.StoreAsync(row, cancellationToken);

    public Task<IReadOnlyList<object?[]>> ReadNewestAsync(StoredTable table, int limit, string? name, CancellationToken cancellationToken) =>
        Task.FromResult<IReadOnlyList<object?[]>>([]);

    public ValueTask DisposeAsync() => _intake.DisposeAsync();

    /// <summary>Takes everything written and marks it moved at once, as a mover that costs nothing would.</summary>
    private sealed class Drain : IAsyncDisposable
    {
        private readonly IntakeJournal _journal;
        private readonly Thread _thread;
        private long _taken;

        public Drain(IntakeJournal journal)
        {
            _journal = journal;
            _thread = new Thread(Loop) { IsBackground = true, Name = "Journal drain" };
            _thread.Start();
        }

        public long Taken => Interlocked.Read(ref _taken);

        public ValueTask DisposeAsync()
        {
            _journal.Close();
            _thread.Join();
            return ValueTask.CompletedTask;
        }

        private void Loop()
        {
            var taken = new List<JournalChunk>(IntakeMover.MaxChunks);
            while (_journal.TakeUnmoved(taken, IntakeMover.MaxChunks))
            {
                Interlocked.Add(ref _taken, taken.Sum(chunk => chunk.Records().Count()));
                _journal.MarkMoved(taken.Count);
                taken.Clear();
            }
        }
    }
}
