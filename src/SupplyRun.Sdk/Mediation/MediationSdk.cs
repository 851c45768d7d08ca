using SupplyRun.Engine.Diagnostics;
using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Timing;

namespace SupplyRun.Sdk.Mediation;

/// <summary>
/// Stand-in for the ad-mediation SDK: key, user id and test devices, initialisation, one banner, interstitials
/// and rewarded ads, with their notifications in <see cref="MediationCallbacks"/>. Ads fill from simulated
/// networks whose behaviour <see cref="Settings"/> sets, and show in the game's window over everything else.
/// Call everything from the main thread; every notification arrives there between frames.
/// </summary>
public static class MediationSdk
{
    private static readonly ContextLocal<State> ofHost = new(() => new State());

    private static readonly ContextLocal<MediationSettings> settings = new(() => new MediationSettings(), carriedToSuccessor: true);

    private static State S => ofHost.Value;

    /// <summary>Names of the overlay's close controls (scene objects, found by name in scenario scripts).</summary>
    public const string InterstitialCloseButtonName = "InterstitialCloseButton";

    public const string RewardedCloseButtonName = "RewardedCloseButton";

    /// <summary>Seconds the SDK takes to initialise.</summary>
    public const float InitializationSeconds = 0.25f;

    /// <summary>How the simulated networks and the presentation behave; read at each request.</summary>
    public static MediationSettings Settings
    {
        get => settings.Value;
        set => settings.Value = value;
    }

    /// <summary>Why the last initialisation was refused, or null.</summary>
    public static string? InitializationError
    {
        get => S.InitializationError;
        private set => S.InitializationError = value;
    }

    public static string UserId
    {
        get => S.UserId;
        private set => S.UserId = value;
    }

    public static IReadOnlyList<string> TestDeviceAdvertisingIdentifiers => S.testDevices;

    /// <summary>
    /// Where code is compiled just in time, compiles the code that shows and closes a full-screen ad on the calling
    /// thread (call it on a worker thread), so that the frame that shows the first one does not compile it.
    /// Nothing is shown, requested or changed.
    /// </summary>
    public static void PrepareFullScreenCode()
    {
        CodeWarmup.PrepareDeclared(typeof(MediationSdk));
        CodeWarmup.PrepareDeclared(typeof(MediationRuntime));
        CodeWarmup.PrepareDeclared(typeof(AdInfo));
        CodeWarmup.PrepareDeclared(typeof(AdCallbacks));
        CodeWarmup.PrepareDeclared(typeof(Presentation.AdOverlay));
        CodeWarmup.PrepareDeclared(typeof(Presentation.AdCreative));
        CodeWarmup.PrepareDeclared(typeof(Presentation.CreativeCard));
        CodeWarmup.PrepareDeclared(typeof(Presentation.InterstitialView));
        CodeWarmup.PrepareDeclared(typeof(Presentation.RewardedView));
    }

    /// <summary>Whether a full-screen ad (interstitial or rewarded) is on screen now.</summary>
    public static bool IsShowingFullscreenAd => Live?.IsShowingFullscreenAd ?? false;

    /// <summary>Whether the banner of <paramref name="adUnitId"/> is on screen with an ad in it.</summary>
    public static bool IsBannerVisible(string adUnitId) => Live?.IsBannerVisible(adUnitId) ?? false;

    /// <summary>The SDK's own scene object (its clock and the overlay canvas), while initialised or initialising.</summary>
    internal static MediationRuntime? Live
    {
        get
        {
            if (S.runtime is { IsDestroyed: true })
            {
                S.runtime = null;
            }

            return S.runtime;
        }
    }

    public static void SetSdkKey(string key)
    {
        S.sdkKey = key ?? "";
    }

    public static void SetUserId(string userId)
    {
        UserId = userId ?? "";
    }

    public static void SetTestDeviceAdvertisingIdentifiers(IEnumerable<string> advertisingIdentifiers)
    {
        S.testDevices.Clear();
        S.testDevices.AddRange(advertisingIdentifiers);
    }

    public static bool IsInitialized() => Live is { initialized: true };

    /// <summary>
    /// Starts initialisation; <see cref="MediationCallbacks.OnSdkInitializedEvent"/> reports its end. A key that is
    /// not 86 letters, digits, '-' and '_' is refused with an error line, and the SDK then never initialises.
    /// </summary>
    public static void InitializeSdk()
    {
        if (Live != null)
        {
            Log.Warning("Mediation SDK: InitializeSdk called again; the SDK is already " + (S.runtime!.initialized ? "initialised." : "initialising."));
            return;
        }

        if (SdkKey.Problem(S.sdkKey) is { } problem)
        {
            InitializationError = "the mediation SDK key was refused: " + problem;
            Log.Error($"Mediation SDK: initialisation failed, {InitializationError}. Set MediationSdkKey to the 86-character key of the app.");
            return;
        }

        InitializationError = null;
        S.runtime = MediationRuntime.Create();
        S.runtime.After(InitializationSeconds, () =>
        {
            S.runtime.initialized = true;
            Log.Debug($"Mediation SDK: initialised (user id set: {UserId.Length > 0}, test devices: {S.testDevices.Count}).");
            MediationCallbacks.Initialized(new SdkConfiguration(true, "US", S.testDevices.Count > 0));
        });
    }

    /// <summary>Creates the banner of <paramref name="adUnitId"/> (hidden until shown) and starts loading it; again restarts its loading.</summary>
    public static void CreateBanner(string adUnitId, BannerPosition position) => Load(AdFormat.Banner, adUnitId, position);

    public static void ShowBanner(string adUnitId) => Live?.SetBannerShown(adUnitId, true);

    public static void HideBanner(string adUnitId) => Live?.SetBannerShown(adUnitId, false);

    public static void LoadInterstitial(string adUnitId) => Load(AdFormat.Interstitial, adUnitId, BannerPosition.BottomCenter);

    public static bool IsInterstitialReady(string adUnitId) => Live?.IsReady(AdFormat.Interstitial, adUnitId) ?? false;

    /// <summary>Shows the loaded interstitial; afterwards exactly one of hidden or display failed is reported.</summary>
    public static void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null) =>
        Show(AdFormat.Interstitial, adUnitId, placement);

    public static void LoadRewardedAd(string adUnitId) => Load(AdFormat.Rewarded, adUnitId, BannerPosition.BottomCenter);

    public static bool IsRewardedAdReady(string adUnitId) => Live?.IsReady(AdFormat.Rewarded, adUnitId) ?? false;

    /// <summary>Shows the loaded rewarded ad; the reward is reported only when the video runs to its end.</summary>
    public static void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null) =>
        Show(AdFormat.Rewarded, adUnitId, placement);

    private static void Load(AdFormat format, string adUnitId, BannerPosition position)
    {
        var live = Live;
        if (live is not { initialized: true })
        {
            Fail(format, adUnitId ?? "", ErrorInfo.NotInitialized());
            return;
        }

        if (string.IsNullOrEmpty(adUnitId))
        {
            Fail(format, "", ErrorInfo.EmptyAdUnitId());
            return;
        }

        live.Load(format, adUnitId, position);
    }

    private static void Show(AdFormat format, string adUnitId, string? placement)
    {
        var live = Live;
        if (live is not { initialized: true })
        {
            var info = new AdInfo(adUnitId ?? "", format, "", placement ?? "", 0);
            MainThread.Post(() => MediationCallbacks.For(format).DisplayFailed(info, ErrorInfo.NotInitialized()));
            return;
        }

        live.Show(format, adUnitId ?? "", placement ?? "");
    }

    private static void Fail(AdFormat format, string adUnitId, ErrorInfo error)
    {
        Log.Warning($"Mediation SDK: {format} load for \"{adUnitId}\" failed: {error}");
        MainThread.Post(() => MediationCallbacks.For(format).LoadFailed(adUnitId, error));
    }

    /// <summary>The SDK of one host: a new host's world starts with a fresh SDK.</summary>
    internal sealed class State
    {
        public readonly List<string> testDevices = [];
        public string sdkKey = "";
        public MediationRuntime? runtime;
        public string? InitializationError;
        public string UserId = "";
    }
}
