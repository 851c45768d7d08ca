using SupplyRun.Server.Storage;

namespace SupplyRun.Bench.Server;

/// <summary>
/// A store that stores nothing but answers as a writer thread does: each row is queued for a thread of its own,
/// which takes everything queued at once and completes the rows' tasks (their continuations on the thread pool).
/// Behind the real events server it measures the hand-off to a writer and back, apart from any database.
/// </summary>
internal sealed class HandingRowStore : IRowStore
{
    private readonly object _gate = new();
    private readonly Thread _thread;
    private List<TaskCompletionSource> _queued = [];
    private List<TaskCompletionSource> _taking = [];
    private bool _asleep;
    private bool _closed;
    private long _taken;

    public HandingRowStore()
    {
        _thread = new Thread(Loop) { IsBackground = true, Name = "Handing writer" };
        _thread.Start();
    }

    public string Location => "handed to a thread, not stored";

    /// <summary>Rows taken so far.</summary>
    public long Taken => Interlocked.Read(ref _taken);

    public Task StoreAsync(EncodedRow row, CancellationToken cancellationToken)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
        {
            _queued.Add(done);
            if (_asleep)
            {
                _asleep = false;
                Monitor.Pulse(_gate);
            }
        }

        return done.Task;
    }

    public Task<IReadOnlyList<object?[]>> ReadNewestAsync(StoredTable table, int limit, string? name, CancellationToken cancellationToken) =>
        Task.FromResult<IReadOnlyList<object?[]>>([]);

    public ValueTask DisposeAsync()
    {
        lock (_gate)
        {
            _closed = true;
            Monitor.Pulse(_gate);
        }

        _thread.Join();
        return ValueTask.CompletedTask;
    }

    private void Loop()
    {
        while (true)
        {
            lock (_gate)
            {
                while (_queued.Count == 0 && !_closed)
                {
                    _asleep = true;
                    Monitor.Wait(_gate);
                }

                if (_queued.Count == 0)
                {
                    return;
                }

                (_queued, _taking) = (_taking, _queued);
            }

            foreach (var done in _taking)
            {
                done.SetResult();
            }

            Interlocked.Add(ref _taken, _taking.Count);
            _taking.Clear();
        }
    }
}
