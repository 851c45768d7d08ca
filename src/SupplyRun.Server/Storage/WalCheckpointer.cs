using Microsoft.Data.Sqlite;

namespace SupplyRun.Server.Storage;

/// <summary>
/// Copies the write-ahead log back into the database file from its own connection, twice a second,
/// so that the writer's commits never pay for a checkpoint and answer their requests at an even pace.
/// A passive checkpoint never blocks the writer or readers.
/// </summary>
internal sealed class WalCheckpointer : IAsyncDisposable
{
    private static readonly TimeSpan Period = TimeSpan.FromMilliseconds(500);

    private readonly SqliteConnection _connection;
    private readonly ILogger _log;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public WalCheckpointer(string databasePath, ILogger log)
    {
        _connection = EventDatabase.OpenCheckpointer(databasePath);
        _log = log;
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
            using var command = _connection.CreateCommand();
            command.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
            command.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            // The writer's own automatic checkpoint remains as a fallback; the log keeps growing only meanwhile.
            _log.LogWarning("Background checkpoint of the events database failed: {Reason}", e.Message);
        }
    }
}
