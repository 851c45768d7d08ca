using System.Data.Common;
using SupplyRun.Server.Logging;

namespace SupplyRun.Server.Dashboard;

/// <summary>
/// Folds newly stored events into the dashboard's summaries every <see cref="Period"/>, on its own task, so that
/// a panel's own catch-up (see <see cref="IDashboardStore.CatchUp"/>) finds little left to do.
/// </summary>
internal sealed class SummaryFolder : IAsyncDisposable
{
    public static readonly TimeSpan Period = TimeSpan.FromSeconds(1);

    private readonly IDashboardStore _store;
    private readonly RateLimitedLog _failures;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public SummaryFolder(IDashboardStore store, ILogger log)
    {
        _store = store;
        _failures = new RateLimitedLog(log, LogLevel.Warning);
        _loop = Task.Run(RunAsync);
    }

    /// <summary>Stops the loop; what is left is folded by the next catch-up, here or after a restart.</summary>
    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        await _loop.ConfigureAwait(false);
        _store.Dispose();
        _stop.Dispose();
    }

    private async Task RunAsync()
    {
        using var timer = new PeriodicTimer(Period);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false))
            {
                try
                {
                    _store.CatchUp();
                }
                catch (Exception e) when (e is DbException or InvalidOperationException or TimeoutException)
                {
                    _failures.Write($"Could not bring the dashboard's summaries up to date: {e.Message}");
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
    }
}
