using System.Globalization;
using SupplyRun.Game.Services;
using SupplyRun.Game.Tuning;

namespace SupplyRun.Game.Ads;

/// <summary>
/// A button that offers a rewarded video: clickable once a video is ready, starts it when clicked, notes
/// whether the reward arrived, and at the close tells <see cref="OnRvShown"/> whether to grant it and by
/// which multiplier. Screens find their button by its concrete class.
/// </summary>
public abstract class RewardedVideoButton : Behaviour
{
    /// <summary>Carried by the button; nothing depends on it.</summary>
    public bool HandleButtonState = true;

    /// <summary>Raised once per close of a video this button started: (shouldGiveReward, multiplier).</summary>
    public Action<bool, int>? OnRvShown;

    public int RvMultiplier = AdsTuning.RvMultiplier;

    private ZebManager? _zebManager;

    /// <summary>The rewarded-video unit, set on the first tick.</summary>
    public ZebAdBase? RV;

    private bool _shouldGiveReward;

    protected override void Start()
    {
        Log.Debug($"ZebRvButton Start on \"{gameObject.name}\"");
        _zebManager = GameObject.Find(ZebManager.ObjectName)?.GetComponent<ZebManager>();
        if (_zebManager == null)
        {
            Log.Error($"The rewarded-video button \"{gameObject.name}\" found no \"{ZebManager.ObjectName}\" object; it stays off.");
            return;
        }

        RV = _zebManager.AdManager.RewardedVideo;
        RV.OnAdReadyEvent += OnAdReadyEvent;
        if (GetComponent<Button>() is { } button)
        {
            button.interactable = RV.CurrentStatus == AdStatus.Ready;
        }
    }

    /// <summary>The button's click: arms the reward and close handlers, then asks for the video.</summary>
    public void ShowRv()
    {
        Log.Debug("ZebRvButton ShowRv()");
        if (_zebManager == null || RV == null)
        {
            return;
        }

        RV.OnRewardedReceived += OnRewardedReceived;
        RV.OnAdClosedEvent += OnAdClosedEvent;
        _zebManager.AdManager.ShowRv();
    }

    protected override void OnDestroy()
    {
        if (RV == null)
        {
            return;
        }

        RV.OnAdReadyEvent -= OnAdReadyEvent;
        RV.OnRewardedReceived -= OnRewardedReceived;
        RV.OnAdClosedEvent -= OnAdClosedEvent;
    }

    private void OnAdReadyEvent()
    {
        Log.Debug("ZebRvButton OnAdReadyEvent");
        if (GetComponent<Button>() is { } button)
        {
            button.interactable = true;
        }
    }

    private void OnRewardedReceived()
    {
        Log.Debug("ZebRvButton OnRewardedReceived");
        _shouldGiveReward = true;
    }

    private void OnAdClosedEvent()
    {
        Log.Debug("ZebRvButton OnAdClosedEvent() _shouldGiveReward " + (_shouldGiveReward ? "True" : "False")
            + " RvMultiplier " + RvMultiplier.ToString(CultureInfo.InvariantCulture));
        RV!.OnRewardedReceived -= OnRewardedReceived;
        RV.OnAdClosedEvent -= OnAdClosedEvent;
        OnRvShown?.Invoke(_shouldGiveReward, RvMultiplier);
        _shouldGiveReward = false;
    }
}
