using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using SupplyRun.Server.Events;
using SupplyRun.Server.Storage;
using SupplyRun.Server.Storage.Intake;

namespace SupplyRun.Bench.Server;

/// <summary>
/// Rows a second the SQLite store's mover takes from journaled writes into the events table, without requests: the
/// store's own inserter on a thread of its own, the background checkpointer running, moves of up to --chunks writes of
/// --batch rows each (as the writer journals them under load), into a database already holding --prefill rows.
/// Measures the mover's own work: the rate, its CPU a row and where its time goes.
/// Options: --rows N (timed, default 300,000), --prefill N (default 300,000), --batch N (default 8), --chunks N
/// (default 64), --rounds N (default 3, each on a new database).
/// </summary>
public static class MoverBenchmark
{
    public static async Task<int> Run(string[] args)
    {
        var rows = 300_000;
        var prefill = 300_000;
        var batch = 8;
        var chunks = IntakeMover.MaxChunks;
        var rounds = 3;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var value = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--rows": rows = value; break;
                case "--prefill": prefill = value; break;
                case "--batch": batch = value; break;
                case "--chunks": chunks = value; break;
                case "--rounds": rounds = value; break;
                default:
                    Console.Error.WriteLine($"mover benchmark: unknown option {args[i]}");
                    return 2;
            }
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Mover benchmark: {rows:N0} rows moved in moves of up to {chunks} writes of {batch} rows, into a database of {prefill:N0} rows, {rounds} rounds"));
        var rates = new List<double>();
        for (var round = 0; round < rounds; round++)
        {
            var folder = Path.Combine(Path.GetTempPath(), "supplyrun-bench-mover-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            try
            {
                var path = Path.Combine(folder, "events.db");
                var log = NullLogger.Instance;
                var inserter = new SqliteRecordInserter(EventDatabase.OpenWriter(path, StoredTables.All, false, log), WriteGate.For(path), StoredTables.All, log);
                await using (var checkpointer = new WalCheckpointer(path, log))
                {
                    MoveAll(inserter, Writes(0, prefill, batch), chunks);
                    var timed = Writes(prefill, rows, batch);
                    var figures = default(MoverFigures);
                    var mover = new Thread(() =>
                    {
                        var before = MoverFigures.Now();
                        MoveAll(inserter, timed, chunks);
                        figures = MoverFigures.Now().Since(before);
                    })
                    { Name = IntakeMover.ThreadName };
                    mover.Start();
                    mover.Join();
                    rates.Add(figures.Rows / figures.Wall.TotalSeconds);
                    Console.WriteLine($"  round {round + 1}: {figures.Describe()}");
                }

                inserter.Dispose();
            }
            finally
            {
                Directory.Delete(folder, recursive: true);
            }
        }

        var median = rates.Order().ElementAt(rates.Count / 2);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Summary: mover {median:N0} rows/s median (rounds {string.Join(" / ", rates.Select(r => r.ToString("N0", CultureInfo.InvariantCulture)))})"));
        return 0;
    }

    private static void MoveAll(SqliteRecordInserter inserter, List<JournalChunk> writes, int chunks)
    {
        for (var first = 0; first < writes.Count; first += chunks)
        {
            inserter.Commit(writes.GetRange(first, Math.Min(chunks, writes.Count - first)));
        }
    }

    /// <summary>Journaled writes of <paramref name="batch"/> sample events each, numbered from <paramref name="first"/>, a millisecond apart.</summary>
    private static List<JournalChunk> Writes(int first, int count, int batch)
    {
        var start = new DateTime(2026, 12, 24, 8, 0, 0, DateTimeKind.Utc);
        var writes = new List<JournalChunk>();
        for (var i = first; i < first + count; i += batch)
        {
            var rows = Enumerable.Range(i, Math.Min(batch, first + count - i)).Select(n => Row(n, start.AddMilliseconds(n))).ToArray();
            var bytes = new byte[rows.Sum(JournalRecords.Size)];
            var length = 0;
            foreach (var row in rows)
            {
                length += JournalRecords.Write(row, bytes.AsSpan(length));
            }

            writes.Add(new JournalChunk(bytes, length, Rented: false));
        }

        return writes;
    }

    private static EncodedRow Row(int number, DateTime createdAt)
    {
        var stamp = SampleEvent.Encoded(createdAt);
        var query = SampleEvent.Query(number.ToString(CultureInfo.InvariantCulture), stamp, stamp);
        var fields = query.Split('&').Select(p => p.Split('=')).ToDictionary(p => p[0], p => Uri.UnescapeDataString(p[1]));
        var values = EventFields.Keys.Select(k => fields.GetValueOrDefault(k)).ToArray();
        return EncodedRow.Create(EventFields.Table, createdAt, values, query);
    }
}
