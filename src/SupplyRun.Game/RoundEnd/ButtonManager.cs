using SupplyRun.Game.Ads;
using SupplyRun.Game.Run;
using SupplyRun.Game.Services;
using SupplyRun.Game.Sound;

namespace SupplyRun.Game.RoundEnd;

/// <summary>
/// The game scene's button handlers: panels, the onboarding's close, resuming, and leaving the end screen,
/// which counts the dismissal and requests an interstitial once <c>show_inter_freq</c> dismissals have
/// passed since launch or since the last interstitial closed.
/// </summary>
public sealed class ButtonManager : Behaviour
{
    /// <summary>A copy of <see cref="GlobalValues.dismissCount"/> for inspection; nothing reads it.</summary>
    public int dismiss;

    private ZebAdBase? _inter;

    protected override void Start()
    {
        _inter = ZebManager.zeb?.AdManager.Inter;
        if (_inter != null)
        {
            _inter.OnAdClosedEvent += OnInterClosed;
        }
    }

    protected override void Update() => dismiss = GlobalValues.dismissCount;

    public void OpenPanel(GameObject obj) => obj.SetActive(true);

    public void ClosePanel(GameObject obj) => obj.SetActive(false);

    /// <summary>Closes the first-run onboarding and ends its pause.</summary>
    public void CloseOnboarding(GameObject obj)
    {
        obj.SetActive(false);
        SoundManager.sm.PlaySound(SoundKeys.MoneyClaim);
        Time.timeScale = 1f;
    }

    public void ResumeGame() => Time.timeScale = 1f;

    /// <summary>The end screen's dismiss control: counts the dismissal, may show an interstitial, and banks the run.</summary>
    public void RestartGame()
    {
        SoundManager.sm.PlaySound(SoundKeys.MoneyClaim);
        IncrementInterstitialCounter();
        GameManager.gm.ReturnToBase();
    }

    protected override void OnDestroy()
    {
        // The unit outlives the scene; its close list must not keep handlers of earlier runs.
        if (_inter != null)
        {
            _inter.OnAdClosedEvent -= OnInterClosed;
        }
    }

    private void IncrementInterstitialCounter()
    {
        GlobalValues.dismissCount++;
        var services = ZebManager.zeb;
        if (services == null)
        {
            return;
        }

        var inter = services.AdManager.Inter;
        if (inter.CurrentStatus == AdStatus.Ready && GlobalValues.dismissCount >= (services.AppConf?.show_inter_freq ?? 0))
        {
            services.AdManager.ShowInter();
        }
    }

    private void OnInterClosed() => GlobalValues.dismissCount = 0;
}
