using System.Numerics;
using SupplyRun.Engine.Input;
using SupplyRun.Engine.Scenes;
using SupplyRun.Engine.UI;
using SupplyRun.Game.Run;
using SupplyRun.Sdk.Mediation;

namespace SupplyRun.Balance.Players;

/// <summary>
/// The hands and eyes of one simulated player in one session, working the game only through the pointer as a
/// person would: closes the onboarding, claims offline cash (with a rewarded video, sometimes), buys upgrades at
/// the menu, starts runs, steers, takes or skips the end screen's rewarded video, dismisses the end screen and
/// closes the ads. Call <see cref="BeforeFrame"/> before every frame.
/// </summary>
public sealed class PlayerBot
{
    private const double GiveUpOnAdSeconds = 4;

    private readonly SimulatedInput input;
    private readonly PlayerProfile profile;
    private readonly Reflexes reflexes;
    private readonly Random random;
    private readonly Steering steering;
    private readonly Shopper shopper;

    private bool releaseNext;
    private bool releasingDismiss;
    private double waitSeconds;
    private double rewardedSeconds;
    private bool watchingRewarded;
    private bool interstitialCounted;
    private GameManager? sceneSeen;
    private GameManager? loadedFor;
    private GameManager? decidedFor;
    private bool decidedRewarded;
    private bool dialogDecided;

    public PlayerBot(SimulatedInput input, PlayerProfile profile, Random random)
    {
        this.input = input;
        this.profile = profile;
        this.random = random;
        reflexes = Reflexes.For(profile.Style);
        steering = new Steering(input, reflexes, random, profile.Style != PlayStyle.Idle);
        shopper = new Shopper(profile.Policy);
    }

    /// <summary>Set when the session should end: the player finishes its run, shops, and stays at the menu.</summary>
    public bool SessionOver { get; set; }

    /// <summary>True at the menu with nothing left to do: the moment a player closes the app.</summary>
    public bool AtRest { get; private set; }

    /// <summary>True on the frame whose click leaves the end screen, which banks the run.</summary>
    public bool DismissingRun { get; private set; }

    /// <summary>True on the frame that ends a click (a purchase among them).</summary>
    public bool Clicking { get; private set; }

    public int InterstitialsShown { get; private set; }

    public int RewardedWatched { get; private set; }

    public void BeforeFrame(double frameSeconds)
    {
        AtRest = false;
        DismissingRun = false;
        Clicking = releaseNext;
        if (releaseNext)
        {
            // Release on the frame after the press: a click as a hand makes it.
            releaseNext = false;
            input.SetButton(0, false);
            DismissingRun = releasingDismiss;
            releasingDismiss = false;
            return;
        }

        if (MediationSdk.IsShowingFullscreenAd)
        {
            WatchAd(frameSeconds);
            return;
        }

        interstitialCounted = false;
        if (watchingRewarded)
        {
            // Asked for a video that did not come (none was ready): carry on without it.
            rewardedSeconds += frameSeconds;
            if (rewardedSeconds < GiveUpOnAdSeconds)
            {
                return;
            }

            watchingRewarded = false;
        }

        var gm = GameManager.gm;
        if (gm == null || SceneManager.GetActiveScene().buildIndex != 1 || LoadingShows(gm))
        {
            steering.Release();
            return;
        }

        if (!ReferenceEquals(sceneSeen, gm))
        {
            // A new screen: a person takes it in before touching anything.
            sceneSeen = gm;
            waitSeconds = Math.Max(waitSeconds, reflexes.MenuSecondsPerAction);
        }

        var onboarding = gm.onboardScreen.activeInHierarchy;
        if (gm.gameStarted && !gm.player.gameOver && !onboarding)
        {
            steering.Drive(gm, frameSeconds);
            return;
        }

        steering.Release();
        if (waitSeconds > 0)
        {
            waitSeconds -= frameSeconds;
            return;
        }

        if (onboarding)
        {
            if (Usable("OnboardingClose") is { } close)
            {
                Click(close);
            }
        }
        else if (gm.scrapDialog)
        {
            OfflineDialog();
        }
        else if (!gm.gameStarted)
        {
            Menu(gm);
        }
        else if (gm.endScreen.activeSelf)
        {
            EndScreen(gm);
        }
    }

    /// <summary>True while the loading screen still covers this game scene (looked up until it has gone).</summary>
    private bool LoadingShows(GameManager gm)
    {
        if (ReferenceEquals(loadedFor, gm))
        {
            return false;
        }

        if (GameObject.Find("LoadingCanvas") != null)
        {
            return true;
        }

        loadedFor = gm;
        return false;
    }

    private void WatchAd(double frameSeconds)
    {
        steering.Release();
        if (watchingRewarded)
        {
            rewardedSeconds += frameSeconds;
            if (rewardedSeconds >= MediationSdk.Settings.RewardedVideoSeconds + reflexes.MenuSecondsPerAction
                && GameObject.Find(MediationSdk.RewardedCloseButtonName) is { } closeRewarded)
            {
                watchingRewarded = false;
                RewardedWatched++;
                Click(closeRewarded);
            }

            return;
        }

        if (!interstitialCounted)
        {
            interstitialCounted = true;
            InterstitialsShown++;
            waitSeconds = reflexes.MenuSecondsPerAction;
        }

        if (waitSeconds > 0)
        {
            waitSeconds -= frameSeconds;
        }
        else if (GameObject.Find(MediationSdk.InterstitialCloseButtonName) is { } close)
        {
            Click(close);
        }
    }

    private void OfflineDialog()
    {
        if (!dialogDecided)
        {
            dialogDecided = true;
            if (random.NextDouble() < profile.RewardedChance && Usable("OfflineAdButton") is { } video)
            {
                WatchRewarded(video);
                return;
            }
        }

        if (Usable("ClaimButton") is { } claim)
        {
            Click(claim);
        }
    }

    private void Menu(GameManager gm)
    {
        dialogDecided = false;
        if (shopper.Next(gm) is { } upgrade && Usable(upgrade) is { } buy)
        {
            Click(buy);
            return;
        }

        if (SessionOver)
        {
            AtRest = true;
            return;
        }

        if (Usable("StartButton") is { } start)
        {
            shopper.NewVisit();
            Click(start);
        }
    }

    private void EndScreen(GameManager gm)
    {
        if (!ReferenceEquals(decidedFor, gm))
        {
            decidedFor = gm;
            decidedRewarded = random.NextDouble() < profile.RewardedChance;
        }

        if (decidedRewarded && Usable("EndAdButton") is { } video)
        {
            decidedRewarded = false;
            WatchRewarded(video);
            return;
        }

        if (Usable("NoThanksButton") is { } dismiss)
        {
            Click(dismiss);
            releasingDismiss = true;
        }
    }

    private void WatchRewarded(GameObject button)
    {
        Click(button);
        watchingRewarded = true;
        rewardedSeconds = 0;
    }

    /// <summary>The named button when it shows and takes clicks.</summary>
    private static GameObject? Usable(string name) =>
        GameObject.Find(name) is { } found && found.GetComponent<Button>() is { interactable: true } ? found : null;

    private void Click(GameObject target)
    {
        if (target.rectTransform is { } rect)
        {
            var corners = new Vector3[4];
            rect.GetWorldCorners(corners);
            var centre = (corners[0] + corners[2]) / 2f;
            input.MousePosition = new Vector2(centre.X, centre.Y);
        }

        input.SetButton(0, true);
        releaseNext = true;
        waitSeconds = reflexes.MenuSecondsPerAction * (0.7 + (0.6 * random.NextDouble()));
    }
}
