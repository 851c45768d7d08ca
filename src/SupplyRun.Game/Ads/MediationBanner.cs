/*
 * Connects the SDK's static banner callbacks to the load and failure handling in ZebAdBase. Init
 * must run before LoadAd and Show, because both pass the identifier it stores. A load makes the
 * unit Ready and raises OnAdReadyEvent, which ZebAdManager may have tied to showing the banner.
 */
using SupplyRun.Sdk.Mediation;

namespace SupplyRun.Game.Ads;

/// <summary>The banner unit on the mediation SDK, at the bottom centre. Its status never returns to Idle.</summary>
public sealed class MediationBanner : ZebBanner
{
    public override void Init(string adUnitId)
    {
        ADUnitId = adUnitId;
        UnitType = "BANNER";
        var sdk = MediationCallbacks.Banner;
        sdk.OnAdLoadedEvent += OnAdLoaded;
        sdk.OnAdLoadFailedEvent += OnAdFailed;
        sdk.OnAdClickedEvent += onAdClicked;
    }

    /// <summary>Creates the banner (again, after a failure), which starts its loading.</summary>
    public override void LoadAd()
    {
        Log.Debug("Banner LoadAd()");
        MediationSdk.CreateBanner(ADUnitId, BannerPosition.BottomCenter);
    }

    public override bool Show()
    {
        // Makes no readiness check of its own; ZebAdManager calls it only when the status is
        // Ready.
        MediationSdk.ShowBanner(ADUnitId);
        return true;
    }

    protected override void OnDestroy()
    {
        var sdk = MediationCallbacks.Banner;
        sdk.OnAdLoadedEvent -= OnAdLoaded;
        sdk.OnAdLoadFailedEvent -= OnAdFailed;
        sdk.OnAdClickedEvent -= onAdClicked;
    }

    private void OnAdLoaded(string adUnitId, AdInfo adInfo) => OnAdLoaded();

    private void OnAdFailed(string adUnitId, ErrorInfo errorInfo)
    {
        Log.Debug($"MediationBanner OnAdLoadFailedEvent unit {adUnitId} error {errorInfo.Message}");
        // Goes to the two-string overload in ZebAdBase, which counts the failure and calls LoadAd
        // again after a pause.
        OnAdFailed(adUnitId, errorInfo.Message);
    }

#pragma warning disable IDE1006 // The click handler keeps the services layer\'s own name.
    private void onAdClicked(string adUnitId, AdInfo adInfo) => Log.Debug($"MediationBanner OnAdClickedEvent unit {adUnitId}");
#pragma warning restore IDE1006
}
