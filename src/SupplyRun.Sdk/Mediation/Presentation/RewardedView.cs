using System.Globalization;
using System.Numerics;
using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Scenes;
using SupplyRun.Engine.Timing;
using SupplyRun.Engine.UI;

namespace SupplyRun.Sdk.Mediation.Presentation;

/// <summary>
/// A rewarded video on screen: the test ad, a progress bar and the seconds left until the reward. The close
/// control is there from the start; closing before the end earns nothing.
/// </summary>
[RunsWhilePaused]
internal sealed class RewardedView : Behaviour
{
    private static readonly Vector2 BarSize = new(900f, 28f);

    private MediationRuntime runtime = null!;
    private CreativeCard card = null!;
    private Image progress = null!;
    private Text status = null!;
    private double duration;
    private double watched;
    private bool completed;
    private int shownSeconds = -1;

    public static RewardedView Build(Transform parent, MediationRuntime runtime)
    {
        var root = OverlayUi.Stretch("MediationRewarded", parent);
        var view = root.AddComponent<RewardedView>();
        view.runtime = runtime;
        view.card = new CreativeCard(root.transform, "RewardedCard", new Vector2(0f, 20f), new Vector2(920f, 1400f), runtime);
        var track = OverlayUi.Panel("RewardedProgressTrack", root.transform, new Vector2(0.5f, 0f), new Vector2(0f, 150f), BarSize, OverlayUi.Muted.WithAlpha(0.5f));
        view.progress = OverlayUi.Panel("RewardedProgress", track.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, BarSize, OverlayUi.Badge);
        view.status = OverlayUi.Label("RewardedStatus", root.transform, new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(900f, 70f), "", 40f, OverlayUi.Paper);
        var close = OverlayUi.Button(MediationSdk.RewardedCloseButtonName, root.transform, new Vector2(1f, 1f), new Vector2(-110f, -110f), new Vector2(120f, 120f), "X", 64f, OverlayUi.Paper, OverlayUi.Ink);
        close.onClick.AddListener(runtime.CloseFullScreen);
        root.SetActive(false);
        return view;
    }

    public void Open(AdInfo info, AdCreative creative, double durationSeconds)
    {
        card.Show(info, creative);
        duration = Math.Max(durationSeconds, 0.1);
        watched = 0;
        completed = false;
        shownSeconds = -1;
        gameObject.SetActive(true);
        Refresh();
    }

    protected override void Update()
    {
        if (!completed)
        {
            watched += Time.unscaledDeltaTime;
            if (watched >= duration)
            {
                watched = duration;
                completed = true;
                runtime.RewardedCompleted();
            }
        }

        card.Animate((float)watched);
        Refresh();
    }

    private void Refresh()
    {
        progress.fillAmount = (float)(watched / duration);
        if (completed)
        {
            if (shownSeconds != 0)
            {
                shownSeconds = 0;
                status.text = "Reward earned! Close the ad to collect it.";
            }

            return;
        }

        var seconds = (int)Math.Ceiling(duration - watched);
        if (seconds != shownSeconds)
        {
            shownSeconds = seconds;
            status.text = "Reward in " + seconds.ToString(CultureInfo.InvariantCulture) + " s - closing now gives no reward";
        }
    }
}
