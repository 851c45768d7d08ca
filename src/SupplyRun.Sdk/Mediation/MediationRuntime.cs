/*
 * Simulates the ad networks behind the mediation SDK as one component with its own clock.
 * MediationSdk creates it, calls Load and Show once it is initialised, and the overlay's controls
 * call back through Clicked, RewardedCompleted and CloseFullScreen. Waiting work is a Timer:
 * Update moves due timers into a queue, and RunDue then carries out one per post between frames,
 * ending a load in Loaded or Failed. State per ad unit lives in AdUnit, whose generation number
 * lets answers to a superseded banner load be recognised. The single full-screen ad on screen is
 * held in a session from Show until CloseFullScreen or Close.
 */
using SupplyRun.Engine.Device;
using SupplyRun.Engine.Diagnostics;
using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Scenes;
using SupplyRun.Engine.Timing;
using SupplyRun.Engine.UI;
using SupplyRun.Sdk.Mediation.Presentation;

namespace SupplyRun.Sdk.Mediation;

/// <summary>
/// The SDK's object in the running world: it keeps the SDK's clock (real time, so ads run while the game is
/// paused), answers loads from the simulated networks, and owns the overlay canvas the ads are drawn on. It
/// survives scene loads. Everything it reports goes through <see cref="MainThread.Post"/>, so listeners hear
/// it at the start of the next frame.
/// </summary>
[RunsWhilePaused]
internal sealed class MediationRuntime : Behaviour
{
    public const string ObjectName = "MediationSdk";

    /// <summary>Drawn over every canvas of the game.</summary>
    public const int OverlaySortingOrder = 30000;

    private static readonly string[] NetworkNames = ["Bidding Exchange", "Video Network", "Playable Ads", "Rewarded Hub"];

    /// <summary>
    /// Due times are absolute readings of the clock field, not remaining seconds; the list is in
    /// order of adding, not of due time.
    /// </summary>
    private readonly List<Timer> timers = [];

    // Timers that are due wait here for the start of the next frame, each with one post of runDue, so that
    // a load answered or a banner refreshed during play makes no closure.
    private readonly Queue<Timer> due = new();
    private Action? runDue;
    /// <summary>
    /// The format is part of the key, so the same id used for two kinds of ad gives two independent
    /// units. Entries are added on first load and stay for the life of this object.
    /// </summary>
    private readonly Dictionary<(AdFormat Format, string Id), AdUnit> units = [];
    /// <summary>
    /// Starts at 0 and moves only in Update, so a timer of 0.25 seconds added at 10.0 becomes due
    /// in the first frame where this reads 10.25 or more.
    /// </summary>
    private double clock;
    private Random random = new();
    private AdOverlay overlay = null!;
    /// <summary>
    /// Null when no full-screen ad is open. It doubles as the lock that allows one at a time and as
    /// the guard that makes a repeated close do nothing.
    /// </summary>
    private FullScreenSession? showing;

    /// <summary>
    /// Set by the action MediationSdk schedules through After; until then its Load and Show report
    /// failure without reaching this object.
    /// </summary>
    internal bool initialized;

    public bool IsShowingFullscreenAd => showing != null;

    /// <summary>
    /// The component comes from AddComponent and so takes no arguments; the random source and the
    /// overlay are filled in afterwards. The overlay is built last because its controls need the
    /// runtime to call back into.
    /// </summary>
    public static MediationRuntime Create()
    {
        var root = new GameObject(ObjectName, isUi: true);
        GameObject.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = OverlaySortingOrder;
        canvas.modal = true;
        var runtime = root.AddComponent<MediationRuntime>();
        var seed = MediationSdk.Settings.Seed;
        runtime.random = seed is int fixedSeed ? new Random(fixedSeed) : new Random();
        runtime.overlay = AdOverlay.Build(root.transform, runtime);
        return runtime;
    }

    /// <summary>Runs <paramref name="action"/> between frames once <paramref name="seconds"/> of real time have passed.</summary>
    public void After(double seconds, Action action) => timers.Add(new Timer(clock + seconds, TimerKind.Action, action, null, 0, false));

    /// <summary>
    /// Banners are never ready in this sense, since they are not shown through Show. A null id is
    /// looked up as an empty one, because a tuple key with null would differ from the ids that
    /// loads register.
    /// </summary>
    public bool IsReady(AdFormat format, string adUnitId) =>
        format != AdFormat.Banner && units.TryGetValue((format, adUnitId ?? ""), out var unit) && unit.ad != null;

    /// <summary>
    /// The strip is shared by all banner units, so its visibility alone does not tell whose ad it
    /// holds; the unit's own flags are checked as well.
    /// </summary>
    public bool IsBannerVisible(string adUnitId) =>
        units.TryGetValue((AdFormat.Banner, adUnitId ?? ""), out var unit) && unit.shown && unit.ad != null && overlay.BannerVisible;

    /// <summary>
    /// Interstitials and rewarded ads hold at most one load or one ad per unit: a request during a
    /// load is dropped, and a request with an ad in hand reports that ad again without a new draw.
    /// A banner request starts a load in either case.
    /// </summary>
    public void Load(AdFormat format, string adUnitId, BannerPosition position)
    {
        var unit = UnitFor(format, adUnitId);
        if (format == AdFormat.Banner)
        {
            // Creating a banner again starts its loading afresh; answers and refreshes of the earlier load are dropped.
            unit.generation++;
            unit.position = position;
        }
        else if (unit.loading)
        {
            Log.Warning($"Mediation SDK: {format} \"{adUnitId}\" is already loading; the request was ignored.");
            return;
        }
        else if (unit.ad is { } loaded)
        {
            MainThread.Post(() => MediationCallbacks.For(format).Loaded(loaded));
            return;
        }

        StartLoad(unit);
    }

    /// <summary>
    /// The wish is stored on the unit even when no ad has arrived yet; Loaded calls RefreshBanner,
    /// which then puts the strip up without another call.
    /// </summary>
    public void SetBannerShown(string adUnitId, bool shown)
    {
        if (!units.TryGetValue((AdFormat.Banner, adUnitId ?? ""), out var unit))
        {
            Log.Warning($"Mediation SDK: no banner was created for \"{adUnitId}\".");
            return;
        }

        unit.shown = shown;
        RefreshBanner(unit);
    }

    public void Show(AdFormat format, string adUnitId, string placement)
    {
        units.TryGetValue((format, adUnitId), out var unit);
        var info = unit?.ad ?? new AdInfo(adUnitId, format, "", placement, 0);
        var callbacks = MediationCallbacks.For(format);
        // Checked before the unit's ad is touched, so a request made while another ad is open
        // fails but leaves the loaded ad available for later.
        if (showing != null)
        {
            Post(() => callbacks.DisplayFailed(info, ErrorInfo.AlreadyShowing()));
            return;
        }

        if (unit?.ad == null)
        {
            Post(() => callbacks.DisplayFailed(info, ErrorInfo.NotReady(adUnitId)));
            return;
        }

        // A loaded ad is shown once.
        unit.ad = null;
        info = info with { Placement = placement };
        // The ad has already been taken from the unit, so a display failure uses it up too and the
        // unit must be loaded again.
        if (Roll(MediationSdk.Settings.For(format).DisplayFailureRate))
        {
            Post(() => callbacks.DisplayFailed(info, ErrorInfo.DisplayFailed()));
            return;
        }

        // The reward order is copied into the session, so changing the settings while the ad is
        // open does not alter when its reward is reported.
        showing = new FullScreenSession(info, MediationSdk.Settings.Rewarded.RewardBeforeHidden);
        Engine.Input.Input.enabled = false;
        Application.NotifyPause(true);
        if (format == AdFormat.Interstitial)
        {
            overlay.OpenInterstitial(info, MediationSdk.Settings.InterstitialCloseDelaySeconds);
        }
        else
        {
            overlay.OpenRewarded(info, MediationSdk.Settings.RewardedVideoSeconds);
        }

        Post(() => callbacks.Displayed(info));
    }

    /// <summary>The user pressed the ad's call to action or the banner.</summary>
    public void Clicked(AdInfo info) => Post(() => MediationCallbacks.For(info.Format).Clicked(info));

    /// <summary>The rewarded video ran to its end: the reward is earned.</summary>
    public void RewardedCompleted()
    {
        // Ignores calls when no rewarded ad is open and repeats within one session, so a video
        // earns one reward. It is posted here or left to CloseFullScreen, depending on the
        // session's reward order.
        if (showing is not { Info.Format: AdFormat.Rewarded } session || session.earned)
        {
            return;
        }

        session.earned = true;
        if (session.rewardBeforeHidden)
        {
            var info = session.Info;
            Post(() => MediationCallbacks.Rewarded.ReceivedReward(info, DefaultReward));
        }
    }

    /// <summary>The user closed the full-screen ad; a rewarded video closed before its end earns nothing.</summary>
    public void CloseFullScreen()
    {
        if (showing is not { } session)
        {
            return;
        }

        // Cleared first, so a second close returns early and Hidden is posted once per ad.
        showing = null;
        overlay.CloseFullScreen();
        Engine.Input.Input.enabled = true;
        Application.NotifyPause(false);
        var info = session.Info;
        var callbacks = MediationCallbacks.For(info.Format);
        Post(() => callbacks.Hidden(info));
        // Posted after Hidden for sessions that report the reward last. With the other order,
        // RewardedCompleted has already posted it, and the condition prevents a second one.
        if (session.earned && !session.rewardBeforeHidden)
        {
            Post(() => callbacks.ReceivedReward(info, DefaultReward));
        }
    }

    /// <summary>Takes the SDK out of the world (a reset): input comes back and the overlay goes.</summary>
    public void Close()
    {
        if (showing != null)
        {
            Engine.Input.Input.enabled = true;
            showing = null;
        }

        // Timers not yet due are dropped, so their load answers, banner refreshes and delayed
        // actions do not run.
        timers.Clear();
        Destroy(gameObject);
    }

    protected override void Update()
    {
        clock += Time.unscaledDeltaTime;
        for (var i = 0; i < timers.Count; i++)
        {
            if (timers[i].Due <= clock)
            {
                due.Enqueue(timers[i]);
                MainThread.Post(runDue ??= RunDue);
                timers.RemoveAt(i);
                // Removal shifts the next timer into this index; stepping back keeps it from being
                // skipped until the next frame.
                i--;
            }
        }
    }

    private static Reward DefaultReward { get; } = new("Reward", 1);

    private static void Post(Action action) => MainThread.Post(action);

    private AdUnit UnitFor(AdFormat format, string adUnitId)
    {
        if (!units.TryGetValue((format, adUnitId), out var unit))
        {
            unit = new AdUnit(format, adUnitId);
            units[(format, adUnitId)] = unit;
        }

        return unit;
    }

    /// <summary>
    /// Both outcomes are drawn now, not when the answer is due: first a time-out, then, failing
    /// that, whether the load fills. The timer carries the result and the unit's generation, so
    /// later changes to the rates do not affect a load under way.
    /// </summary>
    private void StartLoad(AdUnit unit)
    {
        var settings = MediationSdk.Settings;
        var behaviour = settings.For(unit.Format);
        var generation = unit.generation;
        unit.loading = true;
        if (Roll(behaviour.TimeoutRate))
        {
            timers.Add(new Timer(clock + settings.LoadTimeoutSeconds, TimerKind.LoadTimedOut, null, unit, generation, false));
            return;
        }

        var filled = Roll(behaviour.FillRate);
        timers.Add(new Timer(clock + behaviour.LoadLatencySeconds, TimerKind.LoadAnswered, null, unit, generation, filled));
    }

    /// <summary>
    /// Handles one queued timer per post. Unit is null for plain actions, which do not read it; the
    /// other kinds are created with a unit.
    /// </summary>
    private void RunDue()
    {
        var timer = due.Dequeue();
        var unit = timer.Unit!;
        switch (timer.Kind)
        {
            case TimerKind.Action:
                timer.Action!();
                break;
            case TimerKind.LoadTimedOut:
                Failed(unit, timer.Generation, ErrorInfo.Timeout(MediationSdk.Settings.LoadTimeoutSeconds));
                break;
            case TimerKind.LoadAnswered when timer.Filled:
                Loaded(unit, timer.Generation);
                break;
            case TimerKind.LoadAnswered:
                Failed(unit, timer.Generation, ErrorInfo.NoFill());
                break;
            case TimerKind.BannerRefresh:
                // A banner created again has a higher generation, so the old refresh chain ends
                // here instead of running beside the new one.
                if (timer.Generation == unit.generation && !unit.loading)
                {
                    StartLoad(unit);
                }

                break;
        }
    }

    /// <summary>
    /// Runs inside a posted RunDue, so the callback is invoked directly. A load started at
    /// generation 1 is dropped if the banner has since moved to 2. The strip is updated before
    /// listeners are told.
    /// </summary>
    private void Loaded(AdUnit unit, int generation)
    {
        if (generation != unit.generation)
        {
            return;
        }

        unit.loading = false;
        var network = NetworkNames[random.Next(NetworkNames.Length)];
        // Gives 0.001 up to about 0.021; a draw of 0.5 gives 0.011. With a fixed seed, the order
        // of this draw and the network's is part of the repeatable sequence.
        var revenue = Math.Round(0.001 + (random.NextDouble() * 0.02), 6);
        unit.ad = new AdInfo(unit.Id, unit.Format, network, "", revenue);
        if (unit.Format == AdFormat.Banner)
        {
            unit.creative++;
            RefreshBanner(unit);
            timers.Add(new Timer(clock + MediationSdk.Settings.BannerRefreshSeconds, TimerKind.BannerRefresh, null, unit, generation, false));
        }

        MediationCallbacks.For(unit.Format).Loaded(unit.ad.Value);
    }

    /// <summary>
    /// Leaves the unit's ad and the strip alone, so a banner whose refresh fails keeps the ad it
    /// has.
    /// </summary>
    private void Failed(AdUnit unit, int generation, ErrorInfo error)
    {
        if (generation != unit.generation)
        {
            return;
        }

        unit.loading = false;
        Log.Debug($"Mediation SDK: {unit.Format} load for \"{unit.Id}\" failed: {error}");
        MediationCallbacks.For(unit.Format).LoadFailed(unit.Id, error);
    }

    private void RefreshBanner(AdUnit unit)
    {
        if (unit.shown && unit.ad is { } ad)
        {
            overlay.ShowBanner(ad, unit.position, unit.creative);
        }
        else
        {
            overlay.HideBanner();
        }
    }

    /// <summary>
    /// A share of 0 or less, or 1 or more, is decided without a draw; 0.3 succeeds for draws below
    /// 0.3. With a fixed seed, moving a rate off 0 or 1 therefore shifts the draws that follow.
    /// </summary>
    private bool Roll(double share) => share >= 1 || (share > 0 && random.NextDouble() < share);

    private sealed class AdUnit(AdFormat format, string id)
    {
        public AdFormat Format { get; } = format;

        public string Id { get; } = id;

        public AdInfo? ad;
        public bool loading;
        public bool shown;
        /// <summary>
        /// Raised by each banner Load and copied into timers; a timer whose copy differs is stale.
        /// </summary>
        public int generation;
        /// <summary>
        /// Raised before the strip is refreshed, so a unit's first ad uses index 1, not 0.
        /// </summary>
        public int creative;
        public BannerPosition position = BannerPosition.BottomCenter;
    }

    private enum TimerKind
    {
        Action,
        LoadTimedOut,
        LoadAnswered,
        BannerRefresh,
    }

    /// <summary>Something to do once the SDK's clock reaches <see cref="Due"/>: an action, or a step of a unit's loading.</summary>
    private readonly record struct Timer(double Due, TimerKind Kind, Action? Action, AdUnit? Unit, int Generation, bool Filled);

    /// <summary>
    /// A class rather than a value, so that setting earned changes the session held in the showing
    /// field.
    /// </summary>
    private sealed class FullScreenSession(AdInfo info, bool rewardBeforeHidden)
    {
        public AdInfo Info { get; } = info;

        public readonly bool rewardBeforeHidden = rewardBeforeHidden;
        public bool earned;
    }
}
