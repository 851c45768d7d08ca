using SupplyRun.Game.Art;
using SupplyRun.Game.Combat;
using SupplyRun.Game.Effects;
using SupplyRun.Game.Progression;
using SupplyRun.Game.RoundEnd;
using SupplyRun.Game.Run;
using SupplyRun.Game.Sound;
using SupplyRun.Game.Tuning;

namespace SupplyRun.Game.Scenes.Game;

/// <summary>
/// Builds the game scene. Objects wake in the order they are made here: the upgrade manager before the game
/// manager (which reads upgrade values when it wakes), and the truck and the pool before any first tick.
/// </summary>
public static class GameSceneBuilder
{
    public const string SceneName = "Game";

    /// <summary>How many audio sources the sound manager uses in turn.</summary>
    public const int SoundSources = 6;

    public static void Build()
    {
        PhysicsLayers.Apply();
        var upgrades = new GameObject("UpgradeManager").AddComponent<UpgradeManager>();

        var sounds = new GameObject("SoundManager");
        for (var i = 0; i < SoundSources; i++)
        {
            sounds.AddComponent<AudioSource>();
        }
        var soundManager = sounds.AddComponent<SoundManager>();
        soundManager.clips = SoundLibrary.OneShots;

        var pool = new GameObject("Pool").AddComponent<Pool>();
        pool.poolCount = SpawnTuning.PoolCount;

        new GameObject("Milestones").AddComponent<Milestones>();

        CameraBuilder.Build();
        SceneryBuilder.BuildRoad();
        var hud = HudBuilder.Build();
        pool.textHolder = hud.textHolder;
        var truck = TruckBuilder.Build(hud);
        SceneryBuilder.DressTruck(truck);
        var menu = MenuBuilder.Build(hud.canvas, truck);
        UpgradePanelBuilder.Build(upgrades, menu.upgradeHolder);
        AddStartMotion(menu);
        var startHint = OnboardingBuilder.MenuHint(menu.root.transform);
        var templates = new Templates(hud.worldLabels);

        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        new GameObject("PreGameZombies").AddComponent<PreGameZombies>().timerSet = CombatTuning.PreGameZombieInterval;
        var buttons = new GameObject("ButtonManager").AddComponent<ButtonManager>();
        var endScreen = EndScreenBuilder.Build(hud.canvas, buttons);
        var offline = OfflineDialogBuilder.Build(hud.canvas);
        var onboarding = OnboardingBuilder.Build(hud.canvas, buttons);

        gm.testing = RunTuning.Testing;
        gm.distanceBetweenZombiesMinMax = SpawnTuning.DistanceBetweenZombiesMinMax;
        gm.distanceBetweenScrapsMinMax = SpawnTuning.DistanceBetweenScrapsMinMax;
        gm.initialMoney = RunTuning.InitialMoney;
        gm.zombie = templates.Zombie;
        gm.item = templates.Item;
        gm.increaseText = templates.IncreaseText;
        gm.supplyEffect = templates.SupplyEffect;
        gm.distanceText = templates.DistanceText;
        gm.flashEffect = templates.Flash;
        gm.deathEffect = templates.DeathEffect;
        gm.enemyXOffset = SpawnTuning.EnemyXOffset;
        gm.endScreen = endScreen.screen;
        gm.offlinePopUp = offline.popUp;
        gm.onboardScreen = onboarding;
        gm.zebManager = ServicesTemplate;
        gm.objectsToToggle = [.. menu.objectsToToggle, startHint];
        gm.totalMoneyText = hud.totalMoneyText;
        gm.storageText = hud.storageText;
        gm.offlineEarningText = offline.amount;
        gm.offlineAwayText = offline.away;
        gm.fpsText = hud.fpsText;
        gm.storageIconAnim = hud.storageIconAnim;
        gm.offlineAdButton = offline.adButton;
        gm.endAdButton = endScreen.adButton;
    }

    /// <summary>The start control slides away when the run starts, instead of vanishing with the menu.</summary>
    private static void AddStartMotion(Menu menu)
    {
        var mover = menu.startButton.gameObject.AddComponent<StartButtonMover>();
        mover.directionToMove = EffectsTuning.StartButtonDirection;
        mover.force = EffectsTuning.StartButtonForce;
        mover.moveSpeed = EffectsTuning.StartButtonMoveSpeed;
    }

    /// <summary>The services object, cloned by the game manager when the game scene is entered directly.</summary>
    public static readonly Prefab ServicesTemplate = Services.ServicesTemplate.Prefab;

    /// <summary>Paints the sprites and makes the sounds ahead of the first scene.</summary>
    public static void WarmAssets()
    {
        // The truck first: the loading screen shows it. Then the end screen's pictures, the largest: the canvases they
        // hand back serve all the others, so the art needs fewer and smaller canvases at once.
        SpriteLibrary.Paint(SpriteLibrary.Truck);
        RoundEndSprites.Warm();
        SpriteLibrary.Warm();
        CombatSprites.Warm();
        SceneryBuilder.Warm();
        CanvasPool.Release();
        SoundLibrary.Warm();
    }
}
