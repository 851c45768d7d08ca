using SupplyRun.Engine.Diagnostics;

namespace SupplyRun.Engine.Storage;

/// <summary>
/// A first-in first-out queue of one-line texts kept in a journal file, so that what was queued survives a
/// crash or a kill and is found again by the next <see cref="Open"/>. Adding and taking out cost the main thread
/// a record handed to a background writer; an entry is offered by <see cref="TryPeek"/> only once its record is
/// on disk. The queue holds at most <see cref="MaxBytes"/>: past that the oldest entries make room. A damaged
/// file is set aside with one error line and the entries before the damage are kept. An entry's characters are
/// kept in a buffer the queue reuses, so adding, peeking at and taking out entries allocate nothing while no
/// more than <see cref="SpareBuffers"/> are queued at once.
/// Main thread only.
/// </summary>
public sealed class DurableQueue : IDisposable
{
    // Rewriting the file drops the records of entries already taken out; done once they outnumber the live ones.
    private const int RewriteAfterRemovals = 1024;

    /// <summary>Character buffers made up front (of <see cref="SpareBufferChars"/> each), for the entries of a busy stretch of play.</summary>
    public const int SpareBuffers = 8;

    private const int SpareBufferChars = 2048;

    // Room for the entries of a busy stretch of play, so that adding one then never grows the queue.
    private readonly Queue<Entry> entries = new(64);
    private readonly Stack<char[]> spareChars = new(64);
    private readonly JournalWriter? writer;
    private long nextId = 1;
    private int removalsInFile;

    private DurableQueue(long maxBytes, JournalWriter? writer)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        MaxBytes = maxBytes;
        this.writer = writer;
        for (var i = 0; i < SpareBuffers; i++)
        {
            spareChars.Push(new char[SpareBufferChars]);
        }
    }

    /// <summary>The most the entries may take, counted as the bytes of their records.</summary>
    public long MaxBytes { get; }

    public int Count => entries.Count;

    /// <summary>What the queued entries take, counted as the bytes of their records.</summary>
    public long Bytes { get; private set; }

    /// <summary>The journal file; null for a queue kept in memory only.</summary>
    public string? FilePath => writer?.Path;

    /// <summary>A queue that is not kept anywhere (no data folder: tests, tools).</summary>
    public static DurableQueue InMemory(long maxBytes) => new(maxBytes, null);

    /// <summary>
    /// Loads the queue kept at <paramref name="path"/> (creating its folder when missing). A file that cannot be
    /// used at all leaves the queue in memory, with one error line.
    /// </summary>
    public static DurableQueue Open(string path, long maxBytes)
    {
        var fullPath = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(fullPath)!);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not open the folder of {fullPath}: {exception.Message}; the queue is kept in memory only.");
            return InMemory(maxBytes);
        }

        var content = Read(fullPath, maxBytes);

        // What was read back is on disk already: ids 1 to n.
        var queue = new DurableQueue(maxBytes, new JournalWriter(fullPath, content.Entries.Count));
        foreach (var text in content.Entries)
        {
            var added = queue.NewEntry(queue.nextId++, text);
            queue.entries.Enqueue(added);
            queue.Bytes += added.Size;
        }

        if (content.NeedsRewrite)
        {
            queue.RewriteFile();
        }

        return queue;
    }

    /// <summary>The oldest entry, once its record is on disk; false when there is none yet.</summary>
    public bool TryPeek(out long id, out string entry)
    {
        var found = TryPeekChars(out id, out var chars);
        entry = found ? chars.ToString() : "";
        return found;
    }

    /// <summary>
    /// The characters of the oldest entry, once its record is on disk, without making a string; they stay as they
    /// are until the entry is taken out.
    /// </summary>
    public bool TryPeekChars(out long id, out ReadOnlySpan<char> entry)
    {
        if (entries.TryPeek(out var front) && (writer == null || front.Id <= writer.WrittenId))
        {
            id = front.Id;
            entry = front.Span;
            return true;
        }

        id = 0;
        entry = default;
        return false;
    }

    /// <summary>
    /// Adds <paramref name="entry"/> at the back (it must hold no line break) and returns how many of the oldest
    /// entries were dropped to keep the queue within <see cref="MaxBytes"/>.
    /// </summary>
    public int Enqueue(string entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        return Enqueue(entry.AsSpan());
    }

    /// <inheritdoc cref="Enqueue(string)"/>
    public int Enqueue(ReadOnlySpan<char> entry)
    {
        if (entry.IndexOfAny('\n', '\r') >= 0)
        {
            throw new ArgumentException("A queue entry is one line of text.", nameof(entry));
        }

        var size = JournalRecord.AddedLength(entry);
        var dropped = 0;
        while (entries.Count > 0 && Bytes + size > MaxBytes)
        {
            TakeFront();
            dropped++;
        }

        var added = NewEntry(nextId++, entry);
        entries.Enqueue(added);
        Bytes += added.Size;
        if (PrepareWrite())
        {
            writer!.AppendAdded(entry, added.Id);
        }

        return dropped;
    }

    /// <summary>Takes out the oldest entry if it is the one with this id (it may have been dropped meanwhile).</summary>
    public bool Remove(long id)
    {
        if (!entries.TryPeek(out var front) || front.Id != id)
        {
            return false;
        }

        TakeFront();
        return true;
    }

    /// <summary>Blocks until every change is on disk: at quit.</summary>
    public void WaitUntilWritten() => writer?.WaitUntilIdle();

    public void Dispose() => writer?.Dispose();

    private void TakeFront()
    {
        var front = entries.Dequeue();
        Bytes -= front.Size;
        spareChars.Push(front.Chars);
        removalsInFile++;
        if (removalsInFile > RewriteAfterRemovals && removalsInFile > entries.Count)
        {
            RewriteFile();
            return;
        }

        if (PrepareWrite())
        {
            writer!.Append(JournalRecord.RemovedLine(), 0);
        }
    }

    /// <summary>Whether the next record should be appended; false without a file, or when the file was rewritten instead.</summary>
    private bool PrepareWrite()
    {
        if (writer == null)
        {
            return false;
        }

        if (writer.NeedsRewrite)
        {
            RewriteFile();
            return false;
        }

        return true;
    }

    private void RewriteFile()
    {
        removalsInFile = 0;
        writer?.Rewrite(entries.Select(e => e.Span.ToString()).ToArray(), nextId - 1);
    }

    private static JournalContent Read(string path, long maxBytes)
    {
        var temp = AtomicFile.TempPath(path);
        JournalContent content;
        if (File.Exists(path))
        {
            content = JournalReader.Read(path, maxBytes * 4);
            AtomicFile.TryDelete(temp);
        }
        else if (File.Exists(temp))
        {
            // A crash between the two renames of a rewrite leaves the complete new file as the temporary one.
            content = JournalReader.Read(temp, maxBytes * 4) with { NeedsRewrite = true };
        }
        else
        {
            return new JournalContent([], false, null);
        }

        if (content.Damage != null)
        {
            var corrupt = AtomicFile.CorruptPath(path);
            var setAside = AtomicFile.TrySetAside(File.Exists(path) ? path : temp, corrupt);
            Log.Error(
                $"The queue in {path} could not be read ({content.Damage}); "
                + (setAside ? $"it was set aside as {corrupt}" : "it could not be set aside")
                + $" and the {content.Entries.Count} entries before the damage were kept.");
        }

        return content;
    }

    private static bool TrySetAside(string path, string corrupt)
    {
        try
        {
            File.Move(path, corrupt, overwrite: true);
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // A stale temporary file is overwritten by the next rewrite anyway.
        }
    }

    /// <summary>An entry with its characters in a spare buffer when one is long enough.</summary>
    private Entry NewEntry(long id, ReadOnlySpan<char> text)
    {
        char[]? chars = null;
        while (chars == null && spareChars.TryPop(out var spare))
        {
            // A buffer too short is dropped: a longer one takes its place when this entry is taken out.
            chars = spare.Length >= text.Length ? spare : null;
        }

        // Past the buffers made up front (a backlog), each entry gets a buffer of about its own length.
        chars ??= new char[(text.Length + 255) & ~255];
        text.CopyTo(chars);
        return new Entry(id, chars, text.Length, JournalRecord.AddedLength(text));
    }

    /// <summary>An entry: its id, its characters in a buffer of the queue's and what its record takes.</summary>
    private readonly record struct Entry(long Id, char[] Chars, int Length, int Size)
    {
        public ReadOnlySpan<char> Span => Chars.AsSpan(0, Length);
    }
}
