using System.Diagnostics;
using Microsoft.Data.Sqlite;
using SupplyRun.Server.Logging;

namespace SupplyRun.Server.Storage;

/// <summary>
/// Copies the write-ahead log back into the database file from its own connection, ten times a
/// second, so that the writer's commits never pay for a checkpoint. A passive checkpoint never
/// blocks the writer or readers; while it keeps up, the writer starts the log over from its beginning.
/// Past <see cref="WalRestartBytes"/> written since the log was last started over, a restarting checkpoint lets the
/// writer start it over; should the file still outgrow <see cref="WalLimitBytes"/> (a reader holding an old
/// snapshot, a slow disk), a truncating checkpoint waits for the writer between two batches and empties it.
/// </summary>
internal sealed class WalCheckpointer : IAsyncDisposable
{
    public const long WalLimitBytes = 64L * 1024 * 1024;

    /// <summary>Past this much written since the log was last started over, it is started over at the next pause between two batches.</summary>
    public const long WalRestartBytes = 16L * 1024 * 1024;

    private static readonly TimeSpan Period = TimeSpan.FromMilliseconds(100);

    private readonly SqliteConnection _connection;
    private readonly WriteGate _gate;
    private readonly string _walPath;
    private readonly long _pageSize;
    private readonly RateLimitedLog _failures;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public WalCheckpointer(string databasePath, ILogger log)
    {
        _connection = EventDatabase.OpenBackground(databasePath);
        _gate = WriteGate.For(databasePath);
        _walPath = Path.GetFullPath(databasePath) + "-wal";
        _pageSize = EventDatabase.Scalar(_connection, "PRAGMA page_size;");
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

    private async Task RunAsync()
    {
        using var timer = new PeriodicTimer(Period);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false))
            {
                Checkpoint();
            }
        }
        catch (OperationCanceledException)
        {
            // Stopping; the last connection to close checkpoints what is left.
        }
    }

    private void Checkpoint()
    {
        try
        {
            var logged = PassiveCheckpoint() * _pageSize;
            if (WalLength() > WalLimitBytes)
            {
                using var turn = _gate.Enter();
                EventDatabase.Execute(_connection, "PRAGMA wal_checkpoint(TRUNCATE);");
            }
            else if (logged > WalRestartBytes)
            {
                // Under steady writes the passive checkpoint is always a batch behind, so the writer never
                // finds the log wholly copied and never starts it over. This one waits for the gap between two
                // batches, copies the little the passive one left, and lets the next batch start the log over.
                // It holds the writer meanwhile, so it is judged by what the log holds since it was last started
                // over, not by the file's length: the file keeps its length when the log starts over, and would
                // otherwise ask for a restart at every tick.
                using var turn = _gate.Enter();
                var held = Stopwatch.GetTimestamp();
                EventDatabase.Execute(_connection, "PRAGMA wal_checkpoint(RESTART);");
                InsertFigures.AddHeldOut(Stopwatch.GetTimestamp() - held, logged);
            }
        }
        catch (SqliteException e)
        {
            _failures.Write($"Background checkpoint of the events database failed: {e.Message}");
        }
    }

    /// <summary>Copies what it can of the log without waiting; returns the pages the log holds since it was last started over.</summary>
    private long PassiveCheckpoint()
    {
        using var command = _connection.CreateCommand();
        command.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
        using var reader = command.ExecuteReader();
        return reader.Read() ? reader.GetInt64(1) : 0;
    }

    private long WalLength()
    {
        try
        {
            return new FileInfo(_walPath).Length;
        }
        catch (IOException)
        {
            return 0;
        }
    }
}
