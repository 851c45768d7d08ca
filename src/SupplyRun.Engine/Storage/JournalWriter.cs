using SupplyRun.Engine.Diagnostics;
using SupplyRun.Engine.Timing;

namespace SupplyRun.Engine.Storage;

/// <summary>
/// Appends records to a queue journal off the main thread, one flush to disk per batch, and tells which
/// entries have reached the disk. A rewrite replaces the whole file atomically (see <see cref="AtomicFile"/>)
/// with the entries still queued; records handed in after it are appended to the new file. Handing a record in
/// allocates nothing once the writer has warmed up: an added record is written into a buffer the writer hands
/// back once written, and the
/// writer itself is the thread pool's work item.
/// </summary>
internal sealed class JournalWriter(string path, long writtenId) : BackgroundWork, IDisposable
{
    private readonly object gate = new();
    // Room for as many records in flight as a busy stretch of play makes, so that handing one in never grows them.
    private const int RoomForRecords = 64;

    // Line buffers made up front, for the records in flight in a busy stretch of play.
    private const int SpareLines = 8;
    private const int SpareLineBytes = 2048;

    private readonly Stack<byte[]> spareLines = new(Enumerable.Range(0, SpareLines).Select(_ => new byte[SpareLineBytes]));
    private List<Work> waiting = new(RoomForRecords);
    private List<Work> taken = new(RoomForRecords);
    private bool working;
    private FileStream? stream;
    private bool failing;
    private bool needsRewrite;
    private long written = writtenId;

    public string Path { get; } = path;

    /// <summary>The highest entry id whose record is on disk (or could not be written: it is not held back for that).</summary>
    public long WrittenId => Interlocked.Read(ref written);

    /// <summary>True after a failed write: the file may end in a broken line, so the next write should be a rewrite.</summary>
    public bool NeedsRewrite => Volatile.Read(ref needsRewrite);

    /// <summary>Appends one record that is never changed (a removal); <paramref name="id"/> is 0 for a removal.</summary>
    public void Append(byte[] line, long id) => Submit(new Work(line, line.Length, false, null, id));

    /// <summary>Appends the record adding <paramref name="entry"/>, whose id is <paramref name="id"/>.</summary>
    public void AppendAdded(ReadOnlySpan<char> entry, long id)
    {
        var line = SpareLine(JournalRecord.AddedLength(entry));
        Submit(new Work(line, JournalRecord.WriteAdded(entry, line), true, null, id));
    }

    /// <summary>
    /// A line buffer the writer has handed back, or a new one. The writer keeps its own: a buffer of the shared
    /// pool handed back on the writer's thread would sit in that thread's cache, out of the main thread's reach.
    /// </summary>
    private byte[] SpareLine(int length)
    {
        lock (gate)
        {
            while (spareLines.TryPop(out var spare))
            {
                if (spare.Length >= length)
                {
                    return spare;
                }
            }
        }

        // Past the buffers made up front (a backlog), each line gets a buffer of about its own length.
        return new byte[(length + 255) & ~255];
    }

    /// <summary>Replaces the file with these entries; <paramref name="id"/> is the newest of them.</summary>
    public void Rewrite(string[] entries, long id)
    {
        Volatile.Write(ref needsRewrite, false);
        Submit(new Work(null, 0, false, entries, id));
    }

    /// <summary>Blocks until everything handed in is on disk (or has failed): at quit and on close.</summary>
    public void WaitUntilIdle()
    {
        lock (gate)
        {
            while (working)
            {
                Monitor.Wait(gate);
            }
        }
    }

    public void Dispose()
    {
        WaitUntilIdle();
        stream?.Dispose();
        stream = null;
    }

    private void Submit(Work work)
    {
        lock (gate)
        {
            waiting.Add(work);
            if (working)
            {
                return;
            }

            working = true;
        }

        HandOff();
    }

    private protected override void RunInBackground()
    {
        while (true)
        {
            lock (gate)
            {
                if (waiting.Count == 0)
                {
                    working = false;
                    Monitor.PulseAll(gate);
                    return;
                }

                (waiting, taken) = (taken, waiting);
            }

            WriteBatch(taken);
            lock (gate)
            {
                foreach (var work in taken)
                {
                    if (work.Pooled)
                    {
                        spareLines.Push(work.Line!);
                    }
                }
            }

            taken.Clear();
        }
    }

    private void WriteBatch(List<Work> batch)
    {
        var newest = 0L;
        try
        {
            foreach (var work in batch)
            {
                if (work.Entries != null)
                {
                    stream?.Dispose();
                    stream = null;
                    AtomicFile.Write(Path, Content(work.Entries));
                }
                else
                {
                    stream ??= new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                    stream.Write(work.Line!, 0, work.Length);
                }

                newest = Math.Max(newest, work.Id);
            }

            stream?.Flush(flushToDisk: true);
            failing = false;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            stream?.Dispose();
            stream = null;
            Volatile.Write(ref needsRewrite, true);
            if (!failing)
            {
                failing = true;
                Log.Error($"Could not write {Path}: {exception.Message}; the queue is kept in memory meanwhile.");
            }

            newest = batch.Max(w => w.Id);
        }

        if (newest > Interlocked.Read(ref written))
        {
            Interlocked.Exchange(ref written, newest);
        }
    }

    private static byte[] Content(string[] entries)
    {
        using var buffer = new MemoryStream();
        foreach (var entry in entries)
        {
            buffer.Write(JournalRecord.AddedLine(entry));
        }

        return buffer.ToArray();
    }

    /// <summary>A record to append (the first <see cref="Length"/> bytes of <see cref="Line"/>, a spare line buffer when <see cref="Pooled"/>) or a rewrite with <see cref="Entries"/>.</summary>
    private readonly record struct Work(byte[]? Line, int Length, bool Pooled, string[]? Entries, long Id);
}
