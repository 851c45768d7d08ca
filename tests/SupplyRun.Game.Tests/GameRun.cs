using SupplyRun.Engine.Maths;
using SupplyRun.Engine.Storage;
using SupplyRun.Game.Progression;
using SupplyRun.Game.Run;
using SupplyRun.Game.Scenes;
using SupplyRun.Game.Services.Settings;
using SupplyRun.Game.Tests.Services;

namespace SupplyRun.Game.Tests;

/// <summary>
/// The game scene running in a headless host, with the real key-value store in a fresh temporary folder (or
/// the folder of an earlier run, to play a restart) and a seeded random source.
/// </summary>
internal sealed class GameRun : IDisposable
{
    private bool ownsFolder;

    public GameRun(bool firstGame = false, int? savedCash = null, int seed = 1)
        : this(firstGame, savedCash, seed, null)
    {
    }

    private GameRun(bool firstGame, int? savedCash, int seed, string? storeFolder)
    {
        Harness = new TestHarness(BuildList.Scenes);
        ServiceSettings.Apply(SharedServices.Settings);
        ownsFolder = true;
        StoreFolder = storeFolder ?? Path.Combine(Path.GetTempPath(), "supplyrun-game-tests-" + Guid.NewGuid().ToString("N"));
        KeyValueStore.Open(StoreFolder);
        if (storeFolder == null && !firstGame)
        {
            KeyValueStore.SetInt(SavedKeys.FirstTime, 1);
        }
        if (savedCash is int cash)
        {
            KeyValueStore.SetInt(SavedKeys.Scrap, cash);
        }
        Rng.Seed(seed);
        Harness.Boot(BuildList.GameSceneIndex);
        // First ticks, then the upgrade manager's broadcast one frame later.
        Harness.Frames(2);
    }

    public TestHarness Harness { get; }

    /// <summary>Where this run's store file lives.</summary>
    public string StoreFolder { get; }

    /// <summary>Plays a restart of the game: a new host over the same store folder, which the new run then owns.</summary>
    public GameRun Restart()
    {
        ownsFolder = false;
        return new GameRun(false, null, 1, StoreFolder);
    }

    /// <summary>Closes the store (writing it) by resetting the engine, and removes the folder; a restarted run leaves both to its successor.</summary>
    public void Dispose()
    {
        if (!ownsFolder)
        {
            return;
        }
        ownsFolder = false;
        Harness.Host.Dispose();
        if (Directory.Exists(StoreFolder))
        {
            Directory.Delete(StoreFolder, recursive: true);
        }
    }

    public static GameManager Gm => GameManager.gm;

    public static CarMover Truck => GameManager.gm.player;

    public static SoundManager Sounds => SoundManager.sm;

    public static CameraMovement CameraFollow => GameManager.gm.cam.GetComponent<CameraMovement>()!;

    /// <summary>The clip the sound manager started last, and the one before it.</summary>
    public static string? LastSound => Sounds.sources[Sounds.index].clip?.name;

    public static string? SoundBefore(int back) =>
        Sounds.sources[((Sounds.index - back) % Sounds.sources.Length + Sounds.sources.Length) % Sounds.sources.Length].clip?.name;

    public static int Active(List<GameObject> pool) => pool.Count(o => o.activeInHierarchy);

    public GameRun Start()
    {
        Harness.Click("StartButton");
        return this;
    }

    /// <summary>Starts the run and waits for the end of the boost.</summary>
    public GameRun StartAndDrive()
    {
        Start();
        Harness.Until(() => Truck.moving, 20f, "the boost to end");
        return this;
    }

    /// <summary>Takes an object from the pool and puts it on the truck, so the next physics step reports the contact.</summary>
    public static GameObject PlaceOnTruck(Prefab template)
    {
        var placed = Pool.pool.GetObject(template);
        placed.transform.position = Truck.transform.position;
        return placed;
    }

    public static int UpgradeStorage() => (int)UpgradeManager.um.GetValue("Storage", 1);
}
