using System.Buffers;
using System.Diagnostics;
using SupplyRun.Server.Logging;

namespace SupplyRun.Server.Storage.Intake;

/// <summary>
/// The rows a server has taken and not yet moved into the database, in an append-only file beside it. Rows are
/// appended either by the requests' own threads (<see cref="AppendAsync"/>) or by a batching writer, a batch with one
/// write (<see cref="Append"/>); once appended, a row's request may be answered: from then on the row survives the
/// server being killed, as a commit in the database's log would. The mover takes the chunks in order, commits them,
/// and marks them moved; once everything written is moved, the file is cut back to its header.
/// </summary>
/// <remarks>
/// <para>
/// Requests write in groups: a request that finds no write under way writes its record itself, at once, and is
/// answered on its own thread; records that come while a write is under way gather, their requests waiting through
/// tasks, and are written together in the next write, on the thread pool, as soon as that one ends. So the file sees
/// one write per group, not one per row, and no thread of its own stands between the requests and the file.
/// </para>
/// <para>
/// The file is bounded: past <see cref="MaxBytes"/> new rows wait until the mover has caught up and the file has
/// been cut back, so a mover that falls behind holds the requests. While the mover cannot commit (the database
/// refuses rows), new rows are refused at once, as a failed commit would be: a request then hears that its row was
/// not stored rather than waiting for a database that may not come back. One journal is written in one of the two
/// ways, never both.
/// </para>
/// </remarks>
internal sealed class IntakeJournal : IDisposable
{
    /// <summary>Bytes of the buffer in which written records gather for the mover; a larger group gets one of its own.</summary>
    private const int OpenChunkBytes = 64 * 1024;

    private readonly IntakeFile _file;
    private readonly bool _syncEveryWrite;
    private readonly RateLimitedLog _full;
    private readonly Queue<JournalChunk> _unmoved = new();

    // The mover sleeps on this, not on the gate, so that whoever wakes it does so outside the gate.
    private readonly ManualResetEventSlim _moverWake = new(false, spinCount: 1);

    // Guards everything below; the batching writer waits on it for room, the mover for chunks, readers for moves.
    private readonly object _gate = new();

    // The file's end (past the last record written) and how far from the header its records are moved.
    private long _end;
    private long _moved;

    // Bytes of records ever written and ever moved (never cut back): what a read waits for.
    private long _bytesWritten;
    private long _bytesMoved;

    // A write is under way (the file is not cut back meanwhile), of this many bytes; read outside the gate by followers.
    private volatile bool _writing;
    private int _writingBytes;

    // Records gathering for the next write, and the buffer the one after will gather in.
    private GroupWrite _gathering = new([]);
    private byte[] _spareBuffer = [];

    // Written records gather here, in the order written, until the mover takes them as one chunk.
    private byte[]? _open;
    private int _openLength;

    // Completed (and cleared) when waiting rows should look again: room was made, moves failed, or appends stopped.
    private TaskCompletionSource? _room;
    private bool _moverAsleep;
    private Exception? _moveFailure;
    private Exception? _broken;
    private bool _appendsStopped;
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

    /// <summary>Bytes the file may hold before new rows wait for the mover; a single larger row is still taken.</summary>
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
    /// Writes the row's record to the file, on the calling thread or in a group written by another request's, and
    /// returns a completed task once it is there (not synced). A task still running when returned completes once
    /// the record is there: the group took longer than a moment, or the file is full and the record waits for room
    /// (the calling thread never waits for that).
    /// </summary>
    /// <exception cref="IOException">The write failed; the record is not kept.</exception>
    /// <exception cref="IntakeNotMovedException">The database is not taking rows just now.</exception>
    /// <exception cref="StoreUnavailableException">The journal no longer takes rows (the server is stopping).</exception>
    public Task AppendAsync(EncodedRow row, CancellationToken cancellationToken)
    {
        var size = JournalRecords.Size(row);
        var record = ArrayPool<byte>.Shared.Rent(size);
        JournalRecords.Write(row, record);
        GroupWrite? group;
        Task? wait;
        bool lead;
        try
        {
            (group, lead, wait) = Join(record.AsSpan(0, size));
        }
        catch
        {
            Return(record);
            throw;
        }

        if (group is null)
        {
            return AppendWhenRoomAsync(record, size, wait!, cancellationToken);
        }

        Return(record);
        return lead ? Lead(group) : wait!;
    }

    /// <summary>Takes no more rows: those waiting for room, and any after, are refused; those taken are still written and moved.</summary>
    public void StopAppending()
    {
        lock (_gate)
        {
            _appendsStopped = true;
            WakeWaitingRows();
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
            var target = _bytesWritten;
            while (_bytesMoved < target)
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
        while (true)
        {
            lock (_gate)
            {
                if (_unmoved.Count > 0 || _openLength > 0)
                {
                    if (_unmoved.Count < maxChunks)
                    {
                        SealOpenChunk();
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

                // Records taken before the close but not yet written are still to come.
                if (_closing && !_writing && _gathering.Length == 0)
                {
                    return false;
                }

                _moverWake.Reset();
                _moverAsleep = true;
            }

            _moverWake.Wait();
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
                _bytesMoved += chunk.Length;
                moved.Add(chunk);
            }

            _moveFailure = null;
            CutBackIfMoved();
            if (_end == IntakeFile.Header.Length)
            {
                WakeWaitingRows();
            }

            Monitor.PulseAll(_gate);
        }

        foreach (var chunk in moved.Where(c => c.Rented))
        {
            ArrayPool<byte>.Shared.Return(chunk.Bytes);
        }
    }

    /// <summary>Notes that the mover could not commit; new rows are refused until a move succeeds.</summary>
    public void MarkMoveFailed(Exception failure)
    {
        lock (_gate)
        {
            _moveFailure = failure;
            WakeWaitingRows();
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
            WakeWaitingRows();
            Monitor.PulseAll(_gate);
        }

        _moverWake.Set();
    }

    // The wake event holds no handle until one is asked for, and a late wake must not fail: it is left to the collector.
    public void Dispose() => _file.Dispose();

    /// <summary>
    /// Adds the record to the gathering group: the caller leads its write when no write is under way, else gets a
    /// task that completes once the group is written. No group, and a task to wait on, when the record must wait for
    /// room.
    /// </summary>
    private (GroupWrite? Group, bool Lead, Task? Wait) Join(ReadOnlySpan<byte> record)
    {
        lock (_gate)
        {
            if (_appendsStopped || _closing)
            {
                throw new StoreUnavailableException("server is stopping; not stored");
            }

            if (_broken is { } broken)
            {
                throw new IOException("the intake journal could not be written: " + broken.Message, broken);
            }

            if (_moveFailure is { } failure)
            {
                throw new IntakeNotMovedException("the events database is not taking rows: " + failure.Message, failure);
            }

            // Rows already waiting for room go first.
            if (_room is { } waiting)
            {
                return (null, false, waiting.Task);
            }

            CutBackIfMoved();
            var end = _end + _writingBytes + _gathering.Length;
            if (end != IntakeFile.Header.Length && end + record.Length > MaxBytes)
            {
                _full.Write($"The intake journal '{Path}' is full ({MaxBytes / 1024} KiB): new rows wait for the database to take the ones before them.");
                _room = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                return (null, false, _room.Task);
            }

            var group = _gathering;
            group.Add(record);
            if (_writing)
            {
                // Written by whoever writes next, which sees it waited for; this thread goes on to other work meanwhile.
                return (group, false, group.Park());
            }

            _writing = true;
            return (group, true, null);
        }
    }

    private async Task AppendWhenRoomAsync(byte[] record, int size, Task room, CancellationToken cancellationToken)
    {
        GroupWrite? group = null;
        var lead = false;
        Task? wait = room;
        try
        {
            // Cancellation applies only while waiting for room: a record once in a group is the journal's.
            while (group is null)
            {
                await wait!.WaitAsync(cancellationToken).ConfigureAwait(false);
                (group, lead, wait) = Join(record.AsSpan(0, size));
            }
        }
        finally
        {
            Return(record);
        }

        await (lead ? Lead(group) : wait!).ConfigureAwait(false);
    }

    /// <summary>Writes the gathering group (holding the caller's record); the caller set <see cref="_writing"/>.</summary>
    private Task Lead(GroupWrite own)
    {
        WriteGroups();
        return Outcome(own);
    }

    private static Task Outcome(GroupWrite group) =>
        group.Outcome == GroupWrite.State.Written ? Task.CompletedTask : Task.FromException(group.Failure!);

    /// <summary>
    /// Writes the gathering group in one write, then lets the next writer in; when records gathered meanwhile (their
    /// requests wait for them through tasks, so nobody else would write them), their write goes to the thread pool,
    /// so that the caller's own answer does not wait for it. Called with <see cref="_writing"/> set.
    /// </summary>
    private void WriteGroups()
    {
        GroupWrite group;
        long offset;
        lock (_gate)
        {
            (group, offset) = TakeGathering();
        }

        Exception? failure = null;
        bool wakeMover, more;
        try
        {
            _file.Write(group.Records, offset);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the group's requests must hear of it and the next writer be let in.
            failure = e;
        }

        lock (_gate)
        {
            if (failure is null)
            {
                _end += group.Length;
                _bytesWritten += group.Length;
                AddToOpenChunk(group.Records);
            }
            else
            {
                CutBackFailedWrite(offset);
            }

            _writingBytes = 0;
            KeepSpare(group.Resolve(failure));
            wakeMover = _moverAsleep;
            _moverAsleep = false;
            more = _gathering.HasParked;
            _writing = more;
        }

        // Outside the gate, so that the requests gathering meanwhile do not wait for the wake.
        if (wakeMover)
        {
            _moverWake.Set();
        }

        if (!more)
        {
            return;
        }

        // Still writing (the flag stays set), on behalf of the requests that wait.
        ThreadPool.UnsafeQueueUserWorkItem(static journal => journal.WriteGroups(), this, preferLocal: false);
    }

    /// <summary>Takes the gathering group for writing at the file's end (called under the gate).</summary>
    private (GroupWrite Group, long Offset) TakeGathering()
    {
        var group = _gathering;
        _gathering = new GroupWrite(_spareBuffer);
        _spareBuffer = [];
        _writingBytes = group.Length;
        return (group, _end);
    }

    /// <summary>Keeps a written group's buffer for the next group, unless it grew large (called under the gate).</summary>
    private void KeepSpare(byte[] buffer)
    {
        if (buffer.Length > 0 && buffer.Length <= OpenChunkBytes && _spareBuffer.Length == 0)
        {
            _spareBuffer = buffer;
        }
        else if (buffer.Length > 0)
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// After a failed write, cuts off whatever part of it reached the file, which would otherwise stand in front of
    /// the next records and have them read as torn (called under the gate).
    /// </summary>
    private void CutBackFailedWrite(long offset)
    {
        try
        {
            _file.SetLength(offset);
        }
        catch (Exception cut) when (cut is IOException or UnauthorizedAccessException)
        {
            _broken = cut;
        }
    }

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

            // The mover never cuts the file back while a write is under way.
            Debug.Assert(!_writing, "a journal written by a batching writer takes no single records");
            _writing = true;
            offset = _end;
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
                CutBackFailedWrite(offset);
                _writing = false;
            }

            Return(bytes);
            throw;
        }

        lock (_gate)
        {
            _end += size;
            _writing = false;
            SealOpenChunk();
            _unmoved.Enqueue(new JournalChunk(bytes, size, Rented: true));
            _bytesWritten += size;
            _moverAsleep = false;
        }

        _moverWake.Set();
    }

    /// <summary>Copies written records into the chunk the mover takes next (called under the gate).</summary>
    private void AddToOpenChunk(ReadOnlySpan<byte> records)
    {
        if (_open is not null && _open.Length - _openLength < records.Length)
        {
            SealOpenChunk();
        }

        _open ??= ArrayPool<byte>.Shared.Rent(Math.Max(OpenChunkBytes, records.Length));
        records.CopyTo(_open.AsSpan(_openLength));
        _openLength += records.Length;
    }

    /// <summary>Queues the records gathered so far as one chunk, after every chunk before them (called under the gate).</summary>
    private void SealOpenChunk()
    {
        if (_openLength > 0)
        {
            _unmoved.Enqueue(new JournalChunk(_open!, _openLength, Rented: true));
            _open = null;
            _openLength = 0;
        }
    }

    /// <summary>Lets the rows waiting for room look again (called under the gate).</summary>
    private void WakeWaitingRows()
    {
        _room?.TrySetResult();
        _room = null;
    }

    /// <summary>With everything written moved and no write under way, starts the file over (called under the gate).</summary>
    private void CutBackIfMoved()
    {
        if (!_writing && _moved == _end && _end > IntakeFile.Header.Length && _broken is null)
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
