/*
 * Builds the ad views once, inactive, and switches them on and off as the runtime asks. The banner
 * strip and the full-screen layer are independent, while the interstitial and rewarded views share
 * that layer, so opening one turns the other off. Presses inside the views go to the runtime
 * passed to Build, and the runtime decides when to call CloseFullScreen.
 */
using SupplyRun.Engine.Scenes;
using SupplyRun.Engine.UI;

namespace SupplyRun.Sdk.Mediation.Presentation;

/// <summary>
/// The SDK's overlay on its own canvas, drawn over the game: the banner strip, and a full-screen layer
/// that holds the interstitial or the rewarded video. The full-screen layer catches every press, so the
/// game's controls under it cannot be reached.
/// </summary>
internal sealed class AdOverlay
{
    private readonly BannerStrip banner;
    private readonly GameObject fullScreen;
    private readonly InterstitialView interstitial;
    private readonly RewardedView rewarded;
    /// <summary>
    /// Counts full-screen ads of both kinds together, so an interstitial with creative 0 is
    /// followed by a rewarded ad with creative 1. Pick wraps the index: with four creatives, 4
    /// gives the first again. Banners use their unit's own count.
    /// </summary>
    private int creatives;

    private AdOverlay(BannerStrip banner, GameObject fullScreen, InterstitialView interstitial, RewardedView rewarded)
    {
        this.banner = banner;
        this.fullScreen = fullScreen;
        this.interstitial = interstitial;
        this.rewarded = rewarded;
    }

    public bool BannerVisible => banner.gameObject.activeSelf;

    public static AdOverlay Build(Transform canvas, MediationRuntime runtime)
    {
        var banner = BannerStrip.Build(canvas, runtime);
        var fullScreen = OverlayUi.Stretch("MediationFullScreen", canvas);
        var shade = fullScreen.AddComponent<Image>();
        shade.color = OverlayUi.Ink.WithAlpha(0.96f);
        var interstitial = InterstitialView.Build(fullScreen.transform, runtime);
        var rewarded = RewardedView.Build(fullScreen.transform, runtime);
        // The layer starts inactive; left on, its shade would cover the game before any ad had
        // opened.
        fullScreen.SetActive(false);
        return new AdOverlay(banner, fullScreen, interstitial, rewarded);
    }

    public void ShowBanner(AdInfo info, BannerPosition position, int creativeIndex) => banner.Show(info, position, creativeIndex);

    public void HideBanner() => banner.Hide();

    public void OpenInterstitial(AdInfo info, double closeDelaySeconds)
    {
        fullScreen.SetActive(true);
        rewarded.gameObject.SetActive(false);
        interstitial.Open(info, AdCreative.Pick(creatives++), closeDelaySeconds);
    }

    public void OpenRewarded(AdInfo info, double durationSeconds)
    {
        fullScreen.SetActive(true);
        interstitial.gameObject.SetActive(false);
        rewarded.Open(info, AdCreative.Pick(creatives++), durationSeconds);
    }

    /// <summary>
    /// Turns both views off, so the caller need not say which kind was open.
    /// </summary>
    public void CloseFullScreen()
    {
        interstitial.gameObject.SetActive(false);
        rewarded.gameObject.SetActive(false);
        fullScreen.SetActive(false);
    }
}
