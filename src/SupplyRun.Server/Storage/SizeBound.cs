using System.Globalization;
using Microsoft.Data.Sqlite;
using SupplyRun.Server.Logging;

namespace SupplyRun.Server.Storage;

/// <summary>
/// Keeps the rows of a database within a byte budget: when the pages in use pass it, the oldest
/// rows of every table go, in the same proportion, until the use is back under nine tenths of the
/// budget. Freed pages are reused by new rows, so the file stops growing near the budget. Runs on
/// its own connection every few seconds, in short transactions that the writer waits through.
/// </summary>
internal sealed class SizeBound : IAsyncDisposable
{
    private const int RowsPerTransaction = 20_000;

    private readonly SqliteConnection _connection;
    private readonly WriteGate _gate;
    private readonly IReadOnlyList<StoredTable> _tables;
    private readonly long _maxBytes;
    private readonly RateLimitedLog _pruned;
    private readonly RateLimitedLog _failures;
    private readonly CancellationTokenSource _stop = new();
    private readonly TimeSpan _period;
    private readonly Task _loop;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<StoredTable, Func<long>> _settled = new();

    public SizeBound(string databasePath, IReadOnlyList<StoredTable> tables, long maxBytes, TimeSpan period, ILogger log)
    {
        _connection = EventDatabase.OpenBackground(databasePath);
        _gate = WriteGate.For(databasePath);
        _tables = tables;
        _maxBytes = maxBytes;
        _period = period;
        _pruned = new RateLimitedLog(log, LogLevel.Information, TimeProvider.System, TimeSpan.FromMinutes(1));
        _failures = new RateLimitedLog(log, LogLevel.Warning);
        _loop = Task.Run(RunAsync);
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        await _loop.ConfigureAwait(false);
        _connection.Dispose();
        _stop.Dispose();
    }

    /// <summary>
    /// Removes rows of <paramref name="table"/> only up to the id that <paramref name="settledThrough"/> gives when
    /// asked: rows after it are still to be read by someone (the dashboard's summaries) and must not go unread.
    /// </summary>
    public void KeepUnsettled(StoredTable table, Func<long> settledThrough) => _settled[table] = settledThrough;

    /// <summary>Bytes of the database's pages that hold data (its free pages left out).</summary>
    public static long UsedBytes(SqliteConnection connection) =>
        (EventDatabase.Scalar(connection, "PRAGMA page_count;") - EventDatabase.Scalar(connection, "PRAGMA freelist_count;"))
        * EventDatabase.Scalar(connection, "PRAGMA page_size;");

    private async Task RunAsync()
    {
        using var timer = new PeriodicTimer(_period);
        try
        {
            do
            {
                Enforce();
            }
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false));
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
    }

    private void Enforce()
    {
        try
        {
            var used = UsedBytes(_connection);
            if (used <= _maxBytes)
            {
                return;
            }

            var fraction = (used - (_maxBytes * 0.9)) / used;
            long removed = 0;
            foreach (var table in _tables)
            {
                removed += RemoveOldest(table, fraction);
            }

            _pruned.Write(string.Create(
                CultureInfo.InvariantCulture,
                $"The events database passed its bound ({used / 1048576.0:0.0} MiB of {_maxBytes / 1048576.0:0.0} MiB): removed the {removed} oldest rows."));
        }
        catch (SqliteException e)
        {
            _failures.Write($"Could not prune the events database: {e.Message}");
        }
    }

    private long RemoveOldest(StoredTable table, double fraction)
    {
        var name = StoredTable.Quote(table.Name);
        var id = StoredTable.Quote(StoredTable.IdColumn);
        var first = EventDatabase.Scalar(_connection, $"SELECT IFNULL(MIN({id}), 0) FROM {name};");
        var last = EventDatabase.Scalar(_connection, $"SELECT IFNULL(MAX({id}), 0) FROM {name};");
        if (last == 0)
        {
            return 0;
        }

        var end = first + (long)Math.Ceiling((last - first + 1) * fraction);
        if (_settled.TryGetValue(table, out var settledThrough))
        {
            end = Math.Min(end, settledThrough() + 1);
        }

        long removed = 0;
        for (var from = first; from < end && !_stop.IsCancellationRequested; from += RowsPerTransaction)
        {
            using var command = _connection.CreateCommand();
            command.CommandText = $"DELETE FROM {name} WHERE {id} < $to;";
            command.Parameters.AddWithValue("$to", Math.Min(end, from + RowsPerTransaction));
            using var turn = _gate.Enter();
            removed += command.ExecuteNonQuery();
        }

        return removed;
    }
}
