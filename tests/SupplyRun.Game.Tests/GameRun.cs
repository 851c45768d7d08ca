using SupplyRun.Engine.Maths;
using SupplyRun.Engine.Storage;
using SupplyRun.Game.Progression;
using SupplyRun.Game.Run;
using SupplyRun.Game.Scenes;
using SupplyRun.Game.Tuning;

namespace SupplyRun.Game.Tests;

/// <summary>The game scene running in a headless host, with a clean store and a seeded random source.</summary>
internal sealed class GameRun
{
    private static readonly string[] RunKeys = [SavedKeys.Scrap, SavedKeys.FirstTime, SavedKeys.LogOffTime, SavedKeys.LoggedOff];

    public GameRun(bool firstGame = false, int? savedCash = null, int seed = 1)
    {
        Harness = new TestHarness(BuildList.Scenes);
        foreach (var key in RunKeys.Concat(UpgradeTuning.Keys))
        {
            KeyValueStore.DeleteKey(key);
        }
        if (!firstGame)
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
