using SupplyRun.Engine.Diagnostics;

namespace SupplyRun.Engine.Storage;

/// <summary>
/// Appends records to a queue journal off the main thread, one flush to disk per batch, and tells which
/// entries have reached the disk. A rewrite replaces the whole file atomically (see <see cref="AtomicFile"/>)
/// with the entries still queued; records handed in after it are appended to the new file.
/// </summary>
internal sealed class JournalWriter(string path, long writtenId) : IDisposable
{
    private readonly object gate = new();
    private List<Work> waiting = [];
    private List<Work> taken = [];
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

    /// <summary>Appends one record; <paramref name="id"/> is the entry it adds, 0 for a removal.</summary>
    public void Append(byte[] line, long id) => Submit(new Work(line, null, id));

    /// <summary>Replaces the file with these entries; <paramref name="id"/> is the newest of them.</summary>
    public void Rewrite(string[] entries, long id)
    {
        Volatile.Write(ref needsRewrite, false);
        Submit(new Work(null, entries, id));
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

        ThreadPool.QueueUserWorkItem(_ => Run());
    }

    private void Run()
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
                    stream.Write(work.Line!);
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

    private readonly record struct Work(byte[]? Line, string[]? Entries, long Id);
}
