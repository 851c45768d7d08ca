using SupplyRun.Game.Services.Config;
using SupplyRun.Game.Services.Events;

namespace SupplyRun.Game.Ads;

/// <summary>
/// The ad manager as the boot needs it: it takes the configuration's ad unit ids and reports the mediation
/// as initialised at once. The ad units and the mediation SDK come with the advertising work.
/// </summary>
public sealed class ZebAdManager : Behaviour
{
    public bool AutoShowBanner;
    public string AndroidBannerId = "";
    public string AndroidRVId = "";
    public string AndroidInterId = "";

    /// <summary>A configuration reference; nothing writes or reads it.</summary>
    public ZebConfigJson? ZebConf { get; set; }

    /// <summary>Raised once the SDK is initialised and the units have been asked to load.</summary>
    public Action? OnAdsInit;

    protected override void Awake() => DontDestroyOnLoad(gameObject);

    public void InitMediation(ZebConfigJson conf)
    {
        AndroidBannerId = conf.monetization.mediation.meta.banner.android_id;
        AndroidInterId = conf.monetization.mediation.meta.inter.android_id;
        AndroidRVId = conf.monetization.mediation.meta.rv.android_id;
        OnMediationSdkInitialized();
    }

    public void OnMediationSdkInitialized()
    {
        Log.Debug("ZebAdManager mediation SDK initialised");
        Log.Debug("ZebAdManager Config Loaded");
        ZebEventApi.Instance.SendEvent(new ZebEvent("MEDIATION_INITIALIZED", -1, ""));
        OnAdsInit?.Invoke();
    }

    public void ShowBanner() => NotReady("SHOW_BANNER_CALLED", "ZebAdManager ShowBanner _banner.IsReady() ");

    public void ShowInter() => NotReady("SHOW_INTER_CALLED", "ZebAdManager ShowInter _inter.IsReady() ");

    public void ShowRv() => NotReady("SHOW_RV_CALLED", "ZebAdManager ShowRv _rv.IsReady() ");

    private static void NotReady(string eventName, string debugText)
    {
        ZebEventApi.Instance.SendEvent(new ZebEvent(eventName, -1, "Idle"));
        Log.Debug(debugText + "False");
    }
}
