/*
 * Runs the rewarded video's cycle of load, show, reward, close and reload by passing the SDK's
 * static callbacks to ZebAdBase. Init must come before LoadAd and Show, as it stores the
 * identifier and subscribes. The reward and the close are separate events: RewardedVideoButton
 * notes the first and reports the result at the second.
 */
using System.Globalization;
using SupplyRun.Sdk.Mediation;

namespace SupplyRun.Game.Ads;

/// <summary>The rewarded-video unit on the mediation SDK.</summary>
public sealed class MediationRv : ZebRewarded
{
    public override void Init(string adUnitId)
    {
        ADUnitId = adUnitId;
        UnitType = "RV";
        var sdk = MediationCallbacks.Rewarded;
        sdk.OnAdLoadedEvent += OnAdLoaded;
        sdk.OnAdLoadFailedEvent += OnAdFailed;
        sdk.OnAdDisplayedEvent += OnAdDisplayedEvent;
        sdk.OnAdClickedEvent += onAdClicked;
        sdk.OnAdHiddenEvent += OnRVHiddenEvent;
        sdk.OnAdDisplayFailedEvent += OnRvAdFailedToDisplayEvent;
        sdk.OnAdReceivedRewardEvent += OnAdReceivedRewardEvent;
    }

    public override void LoadAd()
    {
        Log.Debug("RV LoadAd()");
        MediationSdk.LoadRewardedAd(ADUnitId);
    }

    public override bool Show()
    {
        // The SDK has the last word on readiness; on false nothing is shown and no close event
        // follows from this call.
        if (!MediationSdk.IsRewardedAdReady(ADUnitId))
        {
            return false;
        }

        MediationSdk.ShowRewardedAd(ADUnitId, null, null);
        return true;
    }

    protected override void OnDestroy()
    {
        // Mirrors Init handler by handler; one added there needs its removal here, because the
        // static callbacks would keep calling it.
        var sdk = MediationCallbacks.Rewarded;
        sdk.OnAdLoadedEvent -= OnAdLoaded;
        sdk.OnAdLoadFailedEvent -= OnAdFailed;
        sdk.OnAdDisplayedEvent -= OnAdDisplayedEvent;
        sdk.OnAdClickedEvent -= onAdClicked;
        sdk.OnAdHiddenEvent -= OnRVHiddenEvent;
        sdk.OnAdDisplayFailedEvent -= OnRvAdFailedToDisplayEvent;
        sdk.OnAdReceivedRewardEvent -= OnAdReceivedRewardEvent;
    }

    private void OnAdLoaded(string adUnitId, AdInfo adInfo) => OnAdLoaded();

    private void OnAdFailed(string adUnitId, ErrorInfo errorInfo)
    {
        Log.Debug($"MediationRv OnAdLoadFailedEvent unit {adUnitId} error {errorInfo.Message}");
        // The base class waits 4 seconds per failure in a row: the third one gives 3 * 4 = 12
        // seconds before LoadAd runs again.
        OnAdFailed(adUnitId, errorInfo.Message);
    }

    private void OnAdDisplayedEvent(string adUnitId, AdInfo adInfo)
    {
        // Only logs, and does not raise OnAdShownEvent. The invariant culture keeps the decimal
        // point the same on every device.
        Log.Debug($"MediationRv OnAdDisplayedEvent unit {adUnitId} revenue {adInfo.Revenue.ToString(CultureInfo.InvariantCulture)}");
    }

#pragma warning disable IDE1006 // The click handler keeps the services layer's own name.
    private void onAdClicked(string adUnitId, AdInfo adInfo) => Log.Debug($"MediationRv OnAdClickedEvent unit {adUnitId}");
#pragma warning restore IDE1006

    private void OnRVHiddenEvent(string adUnitId, AdInfo adInfo)
    {
        Log.Debug($"MediationRv OnAdHiddenEvent unit {adUnitId}");
        OnAdClosed();
    }

    private void OnRvAdFailedToDisplayEvent(string adUnitId, ErrorInfo errorInfo, AdInfo adInfo)
    {
        Log.Debug($"MediationRv OnAdDisplayFailedEvent unit {adUnitId} error {errorInfo.Message}");
        // Ends the attempt like a close, so a waiting RewardedVideoButton reports false if no
        // reward came before.
        OnAdClosed();
    }

    private void OnAdReceivedRewardEvent(string adUnitId, Reward reward, AdInfo adInfo)
    {
        Log.Debug("OnAdReceivedRewardEvent");
        // Must be raised before OnAdClosed to count: at the close RewardedVideoButton unsubscribes
        // and reads its reward flag.
        OnRewardedReceived?.Invoke();
    }
}
