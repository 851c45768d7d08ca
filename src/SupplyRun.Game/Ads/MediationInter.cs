/*
 * Runs the interstitial's cycle of load, show, close and reload by passing the SDK's static
 * callbacks to ZebAdBase. Init stores the identifier and subscribes, so it comes before LoadAd and
 * Show. The outcome of a show arrives later through the callbacks, and both a close and a failed
 * display end in OnAdClosed, which starts the next load.
 */
using System.Globalization;
using SupplyRun.Sdk.Mediation;

namespace SupplyRun.Game.Ads;

/// <summary>The interstitial unit on the mediation SDK.</summary>
public sealed class MediationInter : ZebInter
{
    public override void Init(string adUnitId)
    {
        ADUnitId = adUnitId;
        UnitType = "INTER";
        // Each call adds the handlers again, so call Init once per unit or every SDK event is
        // handled twice.
        var sdk = MediationCallbacks.Interstitial;
        sdk.OnAdLoadedEvent += OnAdLoaded;
        sdk.OnAdLoadFailedEvent += OnAdFailed;
        sdk.OnAdDisplayedEvent += OnAdDisplayedEvent;
        sdk.OnAdClickedEvent += onAdClicked;
        sdk.OnAdHiddenEvent += OnInterstitialHiddenEvent;
        sdk.OnAdDisplayFailedEvent += OnInterstitialAdFailedToDisplayEvent;
    }

    public override void LoadAd()
    {
        Log.Debug("Inter LoadAd()");
        MediationSdk.LoadInterstitial(ADUnitId);
    }

    public override bool Show()
    {
        // Asks the SDK itself, since CurrentStatus only records the last load or close. A false
        // return shows nothing and leaves the status unchanged.
        if (!MediationSdk.IsInterstitialReady(ADUnitId))
        {
            return false;
        }

        MediationSdk.ShowInterstitial(ADUnitId, null, null);
        return true;
    }

    protected override void OnDestroy()
    {
        // The callbacks are static and outlive this unit; a handler left there would still run
        // after its destruction.
        var sdk = MediationCallbacks.Interstitial;
        sdk.OnAdLoadedEvent -= OnAdLoaded;
        sdk.OnAdLoadFailedEvent -= OnAdFailed;
        sdk.OnAdDisplayedEvent -= OnAdDisplayedEvent;
        sdk.OnAdClickedEvent -= onAdClicked;
        sdk.OnAdHiddenEvent -= OnInterstitialHiddenEvent;
        sdk.OnAdDisplayFailedEvent -= OnInterstitialAdFailedToDisplayEvent;
    }

    private void OnAdLoaded(string adUnitId, AdInfo adInfo) => OnAdLoaded();

    private void OnAdFailed(string adUnitId, ErrorInfo errorInfo)
    {
        Log.Debug($"MediationInter OnAdLoadFailedEvent unit {adUnitId} error {errorInfo.Message}");
        OnAdFailed(adUnitId, errorInfo.Message);
    }

    private void OnAdDisplayedEvent(string adUnitId, AdInfo adInfo)
    {
        Log.Debug($"MediationInter OnAdDisplayedEvent unit {adUnitId} revenue {adInfo.Revenue.ToString(CultureInfo.InvariantCulture)}");

        // The status stays Ready while the ad is on screen; OnAdClosed sets it to Idle.
        OnAdShownEvent?.Invoke();
    }

#pragma warning disable IDE1006 // The click handler keeps the services layer's own name.
    private void onAdClicked(string adUnitId, AdInfo adInfo) => Log.Debug($"MediationInter OnAdClickedEvent unit {adUnitId}");
#pragma warning restore IDE1006

    private void OnInterstitialHiddenEvent(string adUnitId, AdInfo adInfo)
    {
        Log.Debug($"MediationInter OnAdHiddenEvent unit {adUnitId}");
        OnAdClosed();
    }

    private void OnInterstitialAdFailedToDisplayEvent(string adUnitId, ErrorInfo errorInfo, AdInfo adInfo)
    {
        Log.Debug($"MediationInter OnAdDisplayFailedEvent unit {adUnitId} error {errorInfo.Message}");
        // Treated as a close, so listeners waiting for OnAdClosedEvent are released and another ad
        // is loaded.
        OnAdClosed();
    }
}
