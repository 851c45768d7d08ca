using SupplyRun.Game.Services.Events;

namespace SupplyRun.Game.Ads;

/// <summary>
/// One ad unit on the services object: its identifier and kind word, its status, the lists the game listens
/// to, and the reactions to a load, a failed load (counted, reported and retried after a pause that grows by
/// <see cref="_adFailedWaitTime"/> per failure, in scaled time) and a close (reported, reloaded at once).
/// The adapters talk to the mediation SDK.
/// </summary>
public abstract class ZebAdBase : Behaviour
{
    /// <summary>Raised when the rewarded video's reward is earned.</summary>
    public Action? OnRewardedReceived;

    /// <summary>Raised when an interstitial is on screen.</summary>
    public Action? OnAdShownEvent;

    /// <summary>Raised after every successful load.</summary>
    public Action? OnAdReadyEvent;

    /// <summary>Raised after every close of a shown ad (a failure to display included), once the next load is under way.</summary>
    public Action? OnAdClosedEvent;

    /// <summary>Load failures since the last successful load.</summary>
    protected int _numberOfFailes;

    /// <summary>Seconds of pause per counted failure before the next load attempt.</summary>
    protected int _adFailedWaitTime;

    public string ADUnitId = "";

    /// <summary>"BANNER", "INTER" or "RV"; ends every event name of the unit.</summary>
    public string UnitType = "";

    public AdStatus CurrentStatus = AdStatus.Idle;

    protected ZebAdBase()
    {
        _adFailedWaitTime = 4;
    }

    protected void ChangeStatus(AdStatus status) => CurrentStatus = status;

    public virtual void Init(string adUnitId) => ADUnitId = adUnitId;

    protected void OnAdFailed(string unitId, string errorMsg)
    {
        Log.Debug(Texts.FailedLine);
        _numberOfFailes++;
        ZebEventApi.Instance.SendEvent(new ZebEvent(Texts.FailedEvent, _numberOfFailes, "error message: " + errorMsg));
        StartCoroutine(OnAdFailedRetry());
    }

    /// <summary>Waits the failure count times the wait time in scaled seconds, then loads again.</summary>
    public IEnumerator OnAdFailedRetry()
    {
        var pause = _numberOfFailes * _adFailedWaitTime;
        yield return Wait.Seconds(pause);
        LoadAd();
    }

    public abstract void LoadAd();

    public bool IsReady() => CurrentStatus == AdStatus.Ready;

    /// <summary>Asks the SDK to show the ad; whether it did.</summary>
    public abstract bool Show();

    protected void OnAdLoaded()
    {
        Log.Debug(Texts.LoadedLine);
        _numberOfFailes = 0;
        CurrentStatus = AdStatus.Ready;
        OnAdReadyEvent?.Invoke();
        ZebEventApi.Instance.SendEvent(new ZebEvent(Texts.LoadedEvent, -1, ""));
    }

    protected void OnAdClosed()
    {
        ZebEventApi.Instance.SendEvent(new ZebEvent(Texts.ClosedEvent, -1, ""));
        CurrentStatus = AdStatus.Idle;
        LoadAd();
        OnAdClosedEvent?.Invoke();
    }

    /// <summary>Every concrete unit disconnects from the SDK here.</summary>
    protected abstract override void OnDestroy();

    private UnitTexts? texts;

    /// <summary>The texts of the unit's kind word, made again only when it changes: a banner reports every refresh.</summary>
    private UnitTexts Texts => texts is { } made && ReferenceEquals(made.UnitType, UnitType) ? made : texts = new UnitTexts(UnitType);

    private sealed class UnitTexts(string unitType)
    {
        public string UnitType { get; } = unitType;

        public string LoadedEvent { get; } = "AD_LOADED_" + unitType;

        public string FailedEvent { get; } = "AD_FAILED_" + unitType;

        public string ClosedEvent { get; } = "AD_CLOSED_" + unitType;

        public string LoadedLine { get; } = "OnAdLoaded " + unitType;

        public string FailedLine { get; } = "OnAdFailed " + unitType;
    }
}
