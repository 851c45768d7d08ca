using SupplyRun.Engine.Maths;
using SupplyRun.Engine.Raylib.Hosting;
using SupplyRun.Engine.Storage;
using SupplyRun.Engine.Timing;
using SupplyRun.Game.Run;
using SupplyRun.Game.Scenes;
using SupplyRun.Game.Services.Settings;
using SupplyRun.Game.Tests.Services;

namespace SupplyRun.Game.Tests.Window;

/// <summary>
/// The game scene in the real window for a returning player, with the shared services, a seeded random source
/// and a store in a fresh temporary folder; first ticks done. Disposing closes the window and removes the folder.
/// </summary>
internal sealed class WindowedGame : IDisposable
{
    private readonly string folder;

    private WindowedGame(WindowHost host, string folder)
    {
        Host = host;
        this.folder = folder;
    }

    public WindowHost Host { get; }

    public static WindowedGame Open(WindowHostOptions options, int seed)
    {
        var folder = Path.Combine(Path.GetTempPath(), "supplyrun-window-game-" + Guid.NewGuid().ToString("N"));
        var host = WindowAvailability.Open(BuildList.Scenes, options);
        ServiceSettings.Apply(SharedServices.Settings);
        KeyValueStore.Open(folder);
        KeyValueStore.SetInt(SavedKeys.FirstTime, 1);
        Rng.Seed(seed);
        host.Boot(BuildList.GameSceneIndex);

        // First ticks, then the upgrade manager's broadcast one frame later.
        host.Step(3);
        return new WindowedGame(host, folder);
    }

    /// <summary>Starts the run and steps until the start boost has ended (at most 20 s of game time).</summary>
    public void StartAndDrive()
    {
        var truck = GameManager.gm.player;
        truck.ActivateStart();

        // Bounded by the game's clock: without the frame limiter a frame lasts as long as drawing it takes.
        var until = Time.unscaledTime + 20f;
        for (var i = 0; i < 200_000 && !truck.moving && Time.unscaledTime < until; i++)
        {
            Assert.True(Host.Step(), "The window closed during the start boost.");
        }

        Assert.True(truck.moving, "The start boost did not end within 20 s.");
    }

    public void Dispose()
    {
        Host.Dispose();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
