using System.Globalization;
using SupplyRun.Game.Services;

namespace SupplyRun.Game.Ads;

/// <summary>
/// The services layer's pacing of interstitials for an end-of-round panel: a press of the panel's decline
/// control counts, and once <c>show_inter_freq</c> presses have passed since the last request (and since
/// creation) a ready interstitial is requested. It keeps its own counters, apart from the game's pacing.
/// </summary>
public sealed class RoundEndInterHandler : Behaviour
{
    /// <summary>The panel's rewarded-video button.</summary>
    public ZebRvButton? rvButton;

    private ZebManager? _zebManager;
    private int _totalRewardCollected;
    private int _showInterEveryDismissCounter;
    private int _sessionRoundsCounter;
    private int _numOfRoundsBeforeInter;
    private ZebAdBase? _inter;

    protected override void Awake()
    {
        _zebManager = FindObjectOfType<ZebManager>();
        if (rvButton != null)
        {
            rvButton.OnRvShown += OnRvShown;
        }

        if (_zebManager == null)
        {
            Log.Error("RoundEndInterHandler found no ZebManager; its presses will request no interstitial.");
            return;
        }

        _inter = _zebManager.AdManager.Inter;
        _inter.OnAdClosedEvent += OnInterClosed;
        _numOfRoundsBeforeInter = _zebManager.AppConf?.show_inter_freq ?? 0;
    }

    /// <summary>The decline control's action: counts the press and may request an interstitial.</summary>
    public void NoThanksPressed()
    {
        _showInterEveryDismissCounter++;
        _sessionRoundsCounter++;
        var frequency = _zebManager?.AppConf?.show_inter_freq ?? 0;
        var everyDismiss = _showInterEveryDismissCounter >= frequency;
        var rounds = _sessionRoundsCounter >= _numOfRoundsBeforeInter;
        Log.Debug("EndOfRoundPanel NoThanksPressed Should show inter: " + (everyDismiss ? "True" : "False") + "    " + (rounds ? "True" : "False"));
        if (_inter is { CurrentStatus: AdStatus.Ready } && everyDismiss && rounds)
        {
            _showInterEveryDismissCounter = 0;
            _zebManager!.AdManager.ShowInter();
        }
        else
        {
            _totalRewardCollected = 0;
        }
    }

    /// <summary>Presses since the last interstitial request, and since creation (for inspection).</summary>
    internal (int SinceLastRequest, int Session, int TotalRewardCollected) Counters =>
        (_showInterEveryDismissCounter, _sessionRoundsCounter, _totalRewardCollected);

    protected override void OnDestroy()
    {
        if (rvButton != null)
        {
            rvButton.OnRvShown -= OnRvShown;
        }

        if (_inter != null)
        {
            _inter.OnAdClosedEvent -= OnInterClosed;
        }
    }

    private void OnRvShown(bool shouldGiveReward, int rewardMultiplier) =>
        Log.Debug("EndRoundPanel OnRvShown shouldGiveReward = " + (shouldGiveReward ? "True" : "False")
            + " rewardMultiplier = " + rewardMultiplier.ToString(CultureInfo.InvariantCulture));

    private void OnInterClosed() => _totalRewardCollected = 0;
}
