using SupplyRun.Engine.Hosting;
using SupplyRun.Game.Ads;
using SupplyRun.Game.Services.Config;
using SupplyRun.Game.Services.Events;
using SupplyRun.Game.Services.Identity;
using SupplyRun.Game.Services.Settings;
using SupplyRun.Game.Tuning;

namespace SupplyRun.Game.Services;

/// <summary>
/// Entry point of the publisher services, on the services object "ZebManager" that lives for the whole process.
/// Creation makes the user identity; the first tick opens the session and loads the configuration and the
/// server clock; the configuration goes to the ad manager; once the ads are initialised <see cref="OnZebReady"/>
/// is raised.
/// </summary>
public sealed class ZebManager : Behaviour
{
    /// <summary>The name of the services object; ad buttons look it up by this name.</summary>
    public const string ObjectName = "ZebManager";

    private static readonly ContextLocal<ZebManager?> instance = new();

    /// <summary>Raised once the ad manager reports that the ads are initialised.</summary>
    public Action? OnZebReady;

    public ZebAdManager AdManager = null!;

    public ZebConfigManager ZebConfManager { get; set; } = null!;

    public AttributionManager ZebAttributionManager { get; set; } = null!;

    /// <summary>The remote configuration with the server epoch stamped in; absent until delivered.</summary>
    public ZebConfigJson? AppConf;

    /// <summary>The current services manager, or null when there is none (or it was destroyed).</summary>
    public static ZebManager? zeb
    {
        get => instance.Value is { IsDestroyed: false } live ? live : null;
        set => instance.Value = value;
    }

    /// <summary>True once <see cref="OnZebReady"/> has been raised.</summary>
    public bool isReady { get; private set; }

    /// <summary>Why the boot stopped for good, for the loading screen; "" while it goes on.</summary>
    public string startFailure { get; private set; } = "";

    protected override void Awake()
    {
        zeb = this;

        // A clone of the template would otherwise be named "ZebManager(Clone)" and not be found by name.
        gameObject.name = ObjectName;
        ZebEvent.User = new ZebUser();
        AdManager = GetComponent<ZebAdManager>() ?? throw MissingSibling(nameof(ZebAdManager));
        ZebConfManager = GetComponent<ZebConfigManager>() ?? throw MissingSibling(nameof(ZebConfigManager));
        ZebAttributionManager = GetComponent<AttributionManager>() ?? throw MissingSibling(nameof(AttributionManager));
        if (GetComponent<ZebEventApi>() == null)
        {
            gameObject.AddComponent<ZebEventApi>();
        }
    }

    protected override void Start()
    {
        Send("SESSION_START");
        ZebConfManager.LoadConfig(OnConfigLoaded);
        AdManager.OnAdsInit += AdsInitialized;
    }

    protected override void OnApplicationQuit() => Send("SESSION_END");

    private void OnConfigLoaded(ZebConfigJson? conf)
    {
        Send("CONFIG_LOADED");
        AppConf = conf;
        if (conf != null)
        {
            AdManager.InitMediation(conf);
            return;
        }

        var failure = ZebConfManager.configFailure.TrimEnd().TrimEnd('.');
        Log.Error($"The remote configuration could not be loaded from {ServiceSettings.ForLog(ZebConfManager.JsonConfUrl)}: {failure}. The game cannot start without it and quits.");
        startFailure = "No configuration:\n" + ZebConfManager.configFailureSummary + ".";
        StartCoroutine(QuitAfterShowingTheFailure());
    }

    /// <summary>The loading screen says why for a moment (real time), then the game quits as a failure.</summary>
    private IEnumerator QuitAfterShowingTheFailure()
    {
        yield return Wait.RealSeconds(ServicesTuning.StartFailureShownSeconds);
        Application.Quit(ServicesTuning.NoConfigurationExitCode, "the remote configuration could not be loaded, so the game could not start.");
    }

    private void AdsInitialized()
    {
        Send("ADS_INITIALIZED");
        isReady = true;
        OnZebReady?.Invoke();
    }

    private static void Send(string eventName) => ZebEventApi.Instance.SendEvent(new ZebEvent(eventName, -1, ""));

    private InvalidOperationException MissingSibling(string type) =>
        new($"The services object \"{gameObject.name}\" has no {type}; build it with ServicesTemplate.");
}
