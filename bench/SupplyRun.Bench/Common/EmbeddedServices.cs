using SupplyRun.Composition;

namespace SupplyRun.Bench.Common;

/// <summary>
/// The services as the executable sets them up (<see cref="ServicesBootstrap"/>: its settings, and the local
/// services server embedded on loopback), with the server's database in a throw-away folder.
/// </summary>
internal sealed class EmbeddedServices : IAsyncDisposable
{
    private readonly string folder;

    private EmbeddedServices(string folder) => this.folder = folder;

    public static async Task<EmbeddedServices> StartAsync()
    {
        var folder = Path.Combine(Path.GetTempPath(), "supplyrun-bench-" + Guid.NewGuid().ToString("N"));
        await ServicesBootstrap.StartAsync(["--DataDir", folder]);
        return new EmbeddedServices(folder);
    }

    public async ValueTask DisposeAsync()
    {
        await ServicesBootstrap.StopAsync();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // The system cleans its temporary folder.
        }
    }
}
