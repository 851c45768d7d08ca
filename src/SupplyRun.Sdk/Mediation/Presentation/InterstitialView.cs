using System.Globalization;
using System.Numerics;
using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Scenes;
using SupplyRun.Engine.Timing;
using SupplyRun.Engine.UI;

namespace SupplyRun.Sdk.Mediation.Presentation;

/// <summary>An interstitial on screen: the test ad as a card, and a close control that appears after a few seconds.</summary>
[RunsWhilePaused]
internal sealed class InterstitialView : Behaviour
{
    private CreativeCard card = null!;
    private Text countdown = null!;
    private GameObject closeButton = null!;
    private double remaining;
    private float shownFor;
    private int shownSeconds = -1;

    public static InterstitialView Build(Transform parent, MediationRuntime runtime)
    {
        var root = OverlayUi.Stretch("MediationInterstitial", parent);
        var view = root.AddComponent<InterstitialView>();
        view.card = new CreativeCard(root.transform, "InterstitialCard", new Vector2(0f, -40f), new Vector2(920f, 1440f), runtime);
        view.countdown = OverlayUi.Label("InterstitialCountdown", root.transform, new Vector2(1f, 1f), new Vector2(-170f, -110f), new Vector2(300f, 80f), "", 40f, OverlayUi.Paper);
        var close = OverlayUi.Button(MediationSdk.InterstitialCloseButtonName, root.transform, new Vector2(1f, 1f), new Vector2(-110f, -110f), new Vector2(120f, 120f), "X", 64f, OverlayUi.Paper, OverlayUi.Ink);
        close.onClick.AddListener(runtime.CloseFullScreen);
        view.closeButton = close.gameObject;
        root.SetActive(false);
        return view;
    }

    public void Open(AdInfo info, AdCreative creative, double closeDelaySeconds)
    {
        card.Show(info, creative);
        remaining = closeDelaySeconds;
        shownFor = 0f;
        shownSeconds = -1;
        gameObject.SetActive(true);
        Refresh();
    }

    protected override void Update()
    {
        shownFor += Time.unscaledDeltaTime;
        remaining -= Time.unscaledDeltaTime;
        card.Animate(shownFor);
        Refresh();
    }

    private void Refresh()
    {
        var canClose = remaining <= 0;
        closeButton.SetActive(canClose);
        countdown.gameObject.SetActive(!canClose);
        var seconds = (int)Math.Ceiling(Math.Max(remaining, 0));
        if (!canClose && seconds != shownSeconds)
        {
            shownSeconds = seconds;
            countdown.text = "Close in " + seconds.ToString(CultureInfo.InvariantCulture);
        }
    }
}
