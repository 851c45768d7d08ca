using SupplyRun.Game.Services.Config;
using SupplyRun.Game.Services.Events;
using SupplyRun.Game.Services.Settings;
using SupplyRun.Game.Tuning;
using SupplyRun.Sdk.Mediation;

namespace SupplyRun.Game.Ads;

/// <summary>
/// Owns the banner, rewarded-video and interstitial units on the services object, starts the mediation SDK
/// once the remote configuration is known, gives each unit its identifier and first load, and offers the
/// show requests the game uses. Every show request is reported, ready or not.
/// </summary>
public sealed class ZebAdManager : Behaviour
{
    public bool AutoShowBanner = AdsTuning.AutoShowBanner;
    public string AndroidBannerId = AdsTuning.AndroidBannerId;
    public string AndroidRVId = AdsTuning.AndroidRVId;
    public string AndroidInterId = AdsTuning.AndroidInterId;

    private MediationBanner _banner = null!;
    private MediationRv _rv = null!;
    private MediationInter _inter = null!;

    /// <summary>A configuration reference; nothing writes or reads it.</summary>
    public ZebConfigJson? ZebConf { get; set; }

    /// <summary>Raised once the SDK is initialised and the three units have been asked to load.</summary>
    public Action? OnAdsInit;

    public ZebBanner Banner => _banner;

    public ZebRewarded RewardedVideo => _rv;

    public ZebInter Inter => _inter;

    protected override void Awake()
    {
        _banner = gameObject.AddComponent<MediationBanner>();
        _rv = gameObject.AddComponent<MediationRv>();
        _inter = gameObject.AddComponent<MediationInter>();
        DontDestroyOnLoad(gameObject);
    }

    public void InitMediation(ZebConfigJson conf)
    {
        var meta = conf.monetization.mediation.meta;
        AndroidBannerId = meta.banner.android_id;
        AndroidInterId = meta.inter.android_id;
        AndroidRVId = meta.rv.android_id;
        if (MediationSdk.IsInitialized())
        {
            OnMediationSdkInitialized();
            return;
        }

        if (Application.isDebugBuild)
        {
            Log.Debug("This is a debug build!");
            MediationSdk.SetTestDeviceAdvertisingIdentifiers([ZebEvent.User?.Idfa ?? ""]);
        }

        MediationCallbacks.OnSdkInitializedEvent += OnSdkInitialized;
        MediationSdk.SetSdkKey(ServiceSettings.Current.MediationSdkKey);
        MediationSdk.SetUserId(ZebEvent.User?.Uid ?? "");
        MediationSdk.InitializeSdk();
    }

    public void OnMediationSdkInitialized()
    {
        Log.Debug("ZebAdManager OnMediationSdkInitialized: the mediation SDK is initialised");
        Log.Debug("ZebAdManager Config Loaded");
        _banner.Init(AndroidBannerId);
        _banner.LoadAd();
        if (AutoShowBanner)
        {
            _banner.OnAdReadyEvent += ShowBanner;
        }

        _rv.Init(AndroidRVId);
        _rv.LoadAd();
        _inter.Init(AndroidInterId);
        _inter.LoadAd();
        ZebEventApi.Instance.SendEvent(new ZebEvent("MEDIATION_INITIALIZED", -1, ""));
        OnAdsInit?.Invoke();
    }

    public void ShowBanner() => ShowRequest(_banner, "SHOW_BANNER_CALLED", "ZebAdManager ShowBanner _banner.IsReady() ");

    public void ShowInter() => ShowRequest(_inter, "SHOW_INTER_CALLED", "ZebAdManager ShowInter _inter.IsReady() ");

    public void ShowRv() => ShowRequest(_rv, "SHOW_RV_CALLED", "ZebAdManager ShowRv _rv.IsReady() ");

    protected override void OnDestroy()
    {
        if (_banner != null)
        {
            _banner.OnAdReadyEvent -= ShowBanner;
        }

        // A manager that is gone must not hear a later initialisation.
        MediationCallbacks.OnSdkInitializedEvent -= OnSdkInitialized;
    }

    private void OnSdkInitialized(SdkConfiguration sdkConfiguration) => OnMediationSdkInitialized();

    private static void ShowRequest(ZebAdBase unit, string eventName, string notReadyText)
    {
        ZebEventApi.Instance.SendEvent(new ZebEvent(eventName, -1, AdStatusNames.Of(unit.CurrentStatus)));
        if (unit.CurrentStatus == AdStatus.Ready)
        {
            unit.Show();
        }
        else
        {
            Log.Debug(notReadyText + "False");
        }
    }
}
