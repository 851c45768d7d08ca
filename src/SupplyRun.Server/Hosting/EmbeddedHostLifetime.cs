
namespace SupplyRun.Server.Hosting;

/// <summary>
/// Leaves Ctrl+C and SIGTERM to the process that owns the server: the game when embedded,
/// <see cref="Program"/> when standalone. The default console lifetime would stop the server alone.
/// </summary>
internal sealed class EmbeddedHostLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
