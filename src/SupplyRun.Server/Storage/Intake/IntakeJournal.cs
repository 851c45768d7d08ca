using System.Buffers;
using SupplyRun.Server.Logging;

namespace SupplyRun.Server.Storage.Intake;

/// <summary>
/// The rows a server has taken and not yet moved into the database, in an append-only file beside it. The writer
/// appends each batch with one write and may then answer its requests: from then on the rows survive the server
/// being killed, as a commit in the database's log would. The mover takes the chunks in order, commits them, and
/// marks them moved; once everything written is moved, the file is cut back to its header.
/// </summary>
/// <remarks>
/// The file is bounded: past <see cref="MaxBytes"/> the writer waits until the mover has caught up and the file has
/// been cut back, so a mover that falls behind holds the writer, whose bounded queue then holds the requests. While
/// the mover cannot commit (the database refuses rows), new batches are refused at once, as a failed commit would be:
/// a request then hears that its row was not stored rather than waiting for a database that may not come back.
/// </remarks>
internal sealed class IntakeJournal : IDisposable
{
    private readonly IntakeFile _file;
    private readonly bool _syncEveryWrite;
    private readonly RateLimitedLog _full;
    private readonly Queue<JournalChunk> _unmoved = new();

    // Guards everything below; the writer waits on it for room, the mover for chunks, readers for moves.
    private readonly object _gate = new();
    private long _end;
    private long _moved;
    private long _chunksWritten;
    private long _chunksMoved;
    private Exception? _moveFailure;
    private Exception? _broken;
    private bool _closing;

    public IntakeJournal(IntakeFile file, long maxBytes, bool syncEveryWrite, ILogger log)
    {
        _file = file;
        MaxBytes = maxBytes;
        _syncEveryWrite = syncEveryWrite;
        _full = new RateLimitedLog(log, LogLevel.Information);
        _end = _moved = IntakeFile.Header.Length;
    }

    public string Path => _file.Path;

    /// <summary>Bytes the file may hold before the writer waits for the mover; a single larger row is still taken.</summary>
    public long MaxBytes { get; }

    /// <summary>
    /// Writes the rows to the file and returns once they are there (on the disk itself when every write is synced).
    /// Waits while the file is full.
    /// </summary>
    /// <exception cref="IOException">The write failed; none of the rows of the failed write is kept.</exception>
    /// <exception cref="IntakeNotMovedException">The database is not taking rows just now.</exception>
    public void Append(IReadOnlyList<EncodedRow> rows)
    {
        // Pieces of at most a quarter of the bound, so that one always fits once the file has been cut back.
        var pieceLimit = Math.Max(1, MaxBytes / 4);
        for (var first = 0; first < rows.Count;)
        {
            var size = 0L;
            var end = first;
            while (end < rows.Count && (end == first || size + JournalRecords.Size(rows[end]) <= pieceLimit))
            {
                size += JournalRecords.Size(rows[end]);
                end++;
            }

            AppendPiece(rows, first, end, checked((int)size));
            first = end;
        }
    }

    /// <summary>
    /// Waits until every chunk written before the call is moved into the database, so that a read after it sees
    /// every row whose request was answered.
    /// </summary>
    /// <exception cref="IntakeNotMovedException">They were not moved within <paramref name="limit"/>.</exception>
    public void WaitUntilMoved(TimeSpan limit)
    {
        var deadline = Environment.TickCount64 + (long)limit.TotalMilliseconds;
        lock (_gate)
        {
            var target = _chunksWritten;
            while (_chunksMoved < target)
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0)
                {
                    throw new IntakeNotMovedException(
                        "rows taken a moment ago are not in the events database yet" + (_moveFailure is { } failure ? ": " + failure.Message : ""),
                        _moveFailure);
                }

                Monitor.Wait(_gate, TimeSpan.FromMilliseconds(left));
            }
        }
    }

    /// <summary>
    /// Waits for written chunks and adds up to <paramref name="maxChunks"/> of the oldest to <paramref name="taken"/>
    /// (they stay unmoved until <see cref="MarkMoved"/>); false once closing with none left.
    /// </summary>
    public bool TakeUnmoved(List<JournalChunk> taken, int maxChunks)
    {
        lock (_gate)
        {
            while (_unmoved.Count == 0)
            {
                if (_closing)
                {
                    return false;
                }

                Monitor.Wait(_gate);
            }

            foreach (var chunk in _unmoved)
            {
                if (taken.Count == maxChunks)
                {
                    break;
                }

                taken.Add(chunk);
            }

            return true;
        }
    }

    /// <summary>Marks the oldest <paramref name="count"/> chunks committed; cuts the file back when nothing is left unmoved.</summary>
    public void MarkMoved(int count)
    {
        var moved = new List<JournalChunk>(count);
        lock (_gate)
        {
            for (var i = 0; i < count; i++)
            {
                var chunk = _unmoved.Dequeue();
                _moved += chunk.Length;
                moved.Add(chunk);
            }

            _chunksMoved += count;
            _moveFailure = null;
            CutBackIfMoved();
            Monitor.PulseAll(_gate);
        }

        foreach (var chunk in moved.Where(c => c.Rented))
        {
            ArrayPool<byte>.Shared.Return(chunk.Bytes);
        }
    }

    /// <summary>Notes that the mover could not commit; the writer refuses new rows until a move succeeds.</summary>
    public void MarkMoveFailed(Exception failure)
    {
        lock (_gate)
        {
            _moveFailure = failure;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits up to <paramref name="delay"/> before the mover tries again; false once closing.</summary>
    public bool WaitToRetry(TimeSpan delay)
    {
        lock (_gate)
        {
            if (!_closing)
            {
                Monitor.Wait(_gate, delay);
            }

            return !_closing;
        }
    }

    /// <summary>Stops the mover once it has moved everything written (or has failed to).</summary>
    public void Close()
    {
        lock (_gate)
        {
            _closing = true;
            Monitor.PulseAll(_gate);
        }
    }

    public void Dispose() => _file.Dispose();

    private void AppendPiece(IReadOnlyList<EncodedRow> rows, int first, int end, int size)
    {
        var bytes = ArrayPool<byte>.Shared.Rent(size);
        var written = 0;
        for (var i = first; i < end; i++)
        {
            written += JournalRecords.Write(rows[i], bytes.AsSpan(written));
        }

        long offset;
        lock (_gate)
        {
            while (true)
            {
                if (_broken is { } broken)
                {
                    Return(bytes);
                    throw new IOException("the intake journal could not be written: " + broken.Message, broken);
                }

                if (_moveFailure is { } failure)
                {
                    Return(bytes);
                    throw new IntakeNotMovedException("the events database is not taking rows: " + failure.Message, failure);
                }

                CutBackIfMoved();
                if (_end == IntakeFile.Header.Length || _end + size <= MaxBytes)
                {
                    break;
                }

                _full.Write($"The intake journal '{Path}' is full ({MaxBytes / 1024} KiB): new rows wait for the database to take the ones before them.");
                Monitor.Wait(_gate);
            }

            // Reserved: the mover never cuts the file back while a write is under way, as the end is past what it moved.
            offset = _end;
            _end += size;
        }

        try
        {
            _file.Write(bytes.AsSpan(0, size), offset);
            if (_syncEveryWrite)
            {
                _file.Sync();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (_gate)
            {
                // A part-written piece must not stay in front of the next ones, which would then be read as torn.
                try
                {
                    _file.SetLength(offset);
                    _end = offset;
                }
                catch (Exception cut) when (cut is IOException or UnauthorizedAccessException)
                {
                    _broken = cut;
                }
            }

            Return(bytes);
            throw;
        }

        lock (_gate)
        {
            _unmoved.Enqueue(new JournalChunk(bytes, size, Rented: true));
            _chunksWritten++;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>With everything written moved, starts the file over (called under the gate).</summary>
    private void CutBackIfMoved()
    {
        if (_moved == _end && _end > IntakeFile.Header.Length && _broken is null)
        {
            try
            {
                _file.SetLength(IntakeFile.Header.Length);
                _end = _moved = IntakeFile.Header.Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Not cut back: the file goes on from its end, and the next chance to cut it comes after the next move.
            }
        }
    }

    private static void Return(byte[] bytes) => ArrayPool<byte>.Shared.Return(bytes);
}
