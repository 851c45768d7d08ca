using Microsoft.Extensions.Logging.Abstractions;
using SupplyRun.Server.Events;
using SupplyRun.Server.Hosting;
using SupplyRun.Server.Storage;
using SupplyRun.Server.Storage.Intake;
using SupplyRun.Server.Tests.Support;

namespace SupplyRun.Server.Tests.Storage;

/// <summary>
/// Requests append their rows to the intake journal on their own threads, many at once, in groups written by one of
/// them. These tests drive the journal directly (the test plays the mover) to show what that must never do: mix two
/// records, lose one, or hold a thread while the journal is full.
/// </summary>
public sealed class JournalAppendTests
{
    [Fact]
    public async Task Rows_appended_from_many_threads_at_once_are_each_written_whole_and_recovered_once()
    {
        const int threads = 16;
        const int perThread = 250;
        using var folder = new TempFolder();
        var database = folder.File("events.db");
        var journal = OpenJournal(IntakeJournals.PathOf(database, 1), maxBytes: 64 * 1024 * 1024);
        using var start = new Barrier(threads);

        // Rows of different lengths, so that two records mixed or overlapping cannot both pass their checksums.
        var comments = await Task.WhenAll(Enumerable.Range(0, threads).Select(t => Task.Run(async () =>
        {
            start.SignalAndWait();
            var sent = new List<string>();
            for (var i = 0; i < perThread; i++)
            {
                var comment = $"{t}-{i}-" + new string('x', (t * 31 + i * 7) % 400);
                await journal.AppendAsync(Row(comment), CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(30));
                sent.Add(comment);
            }

            return sent;
        })));

        // Nothing was moved: the file is as a kill would leave it.
        journal.Dispose();
        var bytes = File.ReadAllBytes(IntakeJournals.PathOf(database, 1))[IntakeFile.Header.Length..];
        var records = new JournalChunk(bytes, bytes.Length, Rented: false).Records().ToList();
        Assert.Equal(threads * perThread, records.Count);
        Assert.Equal(bytes.Length, records.Sum(r => r.Length));

        await using (await ServicesServer.StartAsync(new ServerOptions { DatabasePath = database }))
        {
        }

        Assert.Equal(comments.SelectMany(c => c).Order(), IntakeJournalTests.StoredComments(database).Order());
    }

    public static TheoryData<string, Type?> WaysOut => new()
    {
        { "the mover makes room", null },
        { "the database refuses rows", typeof(IntakeNotMovedException) },
        { "the server stops", typeof(StoreUnavailableException) },
    };

    [Theory]
    [MemberData(nameof(WaysOut))]
    public async Task A_row_that_finds_the_journal_full_waits_without_holding_its_thread_until_room_is_made(string way, Type? refusal)
    {
        const long bound = 4 * 1024;
        using var folder = new TempFolder();
        var path = folder.File("events.db.intake");
        var journal = OpenJournal(path, bound);
        try
        {
            // Each append either returns written or, once the next would pass the bound, returns at once with a task.
            var written = 0;
            EncodedRow waitingRow;
            Task waiting;
            while ((waiting = journal.AppendAsync(waitingRow = Row("before " + written), CancellationToken.None)).IsCompletedSuccessfully)
            {
                written++;
            }

            var behindRow = Row("behind");
            var behind = journal.AppendAsync(behindRow, CancellationToken.None);
            Assert.False(waiting.IsCompleted);
            Assert.False(behind.IsCompleted);
            var lengthWhenFull = new FileInfo(path).Length;
            Assert.True(written >= 1);
            Assert.InRange(lengthWhenFull + JournalRecords.Size(waitingRow), bound + 1, long.MaxValue);
            Assert.InRange(lengthWhenFull, 0, bound);

            var taken = new List<JournalChunk>();
            Assert.True(journal.TakeUnmoved(taken, IntakeMover.MaxChunks));
            Assert.Equal(written, taken.Sum(c => c.Records().Count()));
            switch (way)
            {
                case "the mover makes room":
                    journal.MarkMoved(taken.Count);
                    break;
                case "the database refuses rows":
                    journal.MarkMoveFailed(new InvalidOperationException("refused"));
                    break;
                default:
                    journal.StopAppending();
                    break;
            }

            foreach (var row in new[] { waiting, behind })
            {
                var outcome = await Record.ExceptionAsync(() => row.WaitAsync(TimeSpan.FromSeconds(10)));
                Assert.Equal(refusal, outcome?.GetType());
            }

            // Moved rows were cut away; the two that waited are the file's only records, or nothing was added.
            var expected = refusal is null ? IntakeFile.Header.Length + JournalRecords.Size(waitingRow) + JournalRecords.Size(behindRow) : lengthWhenFull;
            Assert.Equal(expected, new FileInfo(path).Length);
        }
        finally
        {
            journal.Dispose();
        }
    }

    private static IntakeJournal OpenJournal(string path, long maxBytes) =>
        new(IntakeFile.TryTake(path, NullLogger.Instance)!, maxBytes, syncEveryWrite: false, NullLogger.Instance);

    private static EncodedRow Row(string comment)
    {
        var values = EventQuery.Sample("APPENDED", comment);
        return EncodedRow.Create(
            EventFields.Table,
            DateTimeOffset.UtcNow,
            [.. EventFields.Keys.Select(key => values.GetValueOrDefault(key))],
            EventQuery.Encode(values));
    }
}
