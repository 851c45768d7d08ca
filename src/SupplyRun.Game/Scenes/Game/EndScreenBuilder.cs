using SupplyRun.Game.Ads;
using SupplyRun.Game.Art;
using SupplyRun.Game.Effects;
using SupplyRun.Game.RoundEnd;
using SupplyRun.Game.Sound;
using SupplyRun.Game.Tuning;

namespace SupplyRun.Game.Scenes.Game;

/// <summary>
/// The end-of-run screen and its pop-ups. The tally reveals, in order: the title, why the run ended, the cash
/// panel with the total, the distance, enemy and supply rows (indices 3, 4 and 5, whose amounts join the total)
/// and the buttons: the rewarded-video button and the dismiss control "NoThanksButton".
/// </summary>
internal static class EndScreenBuilder
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private const float PanelY = -300f;
    private const float PanelHeight = 260f;
    private const float RowY = PanelY + 30f;

    // Between the bottom of the lose caption (y 145) and the top of the cash panel (y -170).
    private const float PopUpBandY = -12f;

    public static (GameObject screen, Button adButton) Build(Transform canvas, ButtonManager menuButtons)
    {
        var screen = UiFactory.Stretch("EndScreen", canvas);
        var dim = screen.AddComponent<Image>();
        dim.color = Palette.Outline.WithAlpha(0.7f);
        var counting = screen.AddComponent<AudioSource>();
        counting.clip = SoundLibrary.Counting;
        counting.loop = true;
        counting.playOnAwake = true;
        counting.volume = RoundEndTuning.CountingVolume;
        counting.enabled = false;

        var title = Title(screen.transform);
        var (loseGroup, endImg, caption) = LoseGroup(screen.transform);
        var (panel, totalText) = CashPanel(screen.transform);
        var distance = Row("DistanceRow", screen.transform, "Distance:$0");
        var enemies = Row("EnemyRow", screen.transform, "Enemies:$0");
        var supplies = Row("SupplyRow", screen.transform, "Supplies:$0");
        supplies.gameObject.AddComponent<ShowCollectedSupplies>().delay = RoundEndTuning.PopUpPause;
        var (buttons, adButton) = Buttons(screen.transform, menuButtons);

        var activator = screen.AddComponent<ObjectActivator>();
        activator.objectsToActivate = [title, loseGroup, panel, distance.gameObject, enemies.gameObject, supplies.gameObject, buttons];
        activator.delays = [.. RoundEndTuning.Delays];
        activator.endImg = endImg;
        activator.bearLose = RoundEndSprites.BearLose;
        activator.storageLose = RoundEndSprites.StorageLose;
        activator.countingSpeed = RoundEndTuning.CountingSpeed;
        activator.endAdButton = adButton;
        activator.totalText = totalText;
        activator.distanceText = distance;
        activator.zombieText = enemies;
        activator.supplyText = supplies;

        var lose = loseGroup.AddComponent<LosePicture>();
        lose.tally = activator;
        lose.fuelLose = RoundEndSprites.FuelLose;
        lose.caption = caption;

        // The elements start hidden and the screen stays off until the run ends.
        foreach (var element in activator.objectsToActivate)
        {
            element.SetActive(false);
        }
        screen.SetActive(false);

        BuildPopUps(canvas);
        return (screen, adButton);
    }

    private static GameObject Title(Transform screen)
    {
        var banner = UiFactory.Picture("EndTitle", screen, Centre, new Vector2(0f, 650f), new Vector2(900f, 270f), SpriteLibrary.Banner);
        UiFactory.Label("Text", banner.transform, Centre, new Vector2(0f, 14f), new Vector2(800f, 160f), "ROUND OVER", 100f);
        return banner.gameObject;
    }

    private static (GameObject group, Image picture, Text caption) LoseGroup(Transform screen)
    {
        var group = UiFactory.Element("LoseGroup", screen, Centre, new Vector2(0f, 360f), new Vector2(700f, 500f));
        var rays = UiFactory.Picture("Rays", group.transform, Centre, new Vector2(0f, 30f), new Vector2(560f, 560f), RoundEndSprites.Rays);
        var spin = rays.gameObject.AddComponent<ObjectSpinFade>();
        spin.spinSpeed = EffectsTuning.RaysSpinSpeed;
        spin.delayToFade = EffectsTuning.RaysDelayToFade;
        var picture = UiFactory.Picture("EndImage", group.transform, Centre, new Vector2(0f, 30f), new Vector2(380f, 300f), RoundEndSprites.StorageLose);
        var caption = UiFactory.Label("LoseCaption", group.transform, Centre, new Vector2(0f, -170f), new Vector2(900f, 90f), LosePicture.StorageCaption, 68f);
        caption.color = Palette.Gold;
        return (group, picture, caption);
    }

    private static (GameObject panel, Text total) CashPanel(Transform screen)
    {
        var panel = UiFactory.Picture("CashPanel", screen, Centre, new Vector2(0f, PanelY), new Vector2(RoundEndTuning.CashPanelWidth, PanelHeight), SpriteLibrary.Panel);
        panel.preserveAspect = false;
        var heading = UiFactory.Label("CashHeading", panel.transform, Centre, new Vector2(0f, 95f), new Vector2(800f, 60f), "RUN EARNINGS", 44f);
        heading.color = Palette.Marking.WithAlpha(0.6f);
        heading.outline = false;
        var total = UiFactory.Label("TotalText", panel.transform, Centre, new Vector2(-RoundEndTuning.RowSlide, -72f), new Vector2(RoundEndTuning.RowWidth, 110f), "Total Cash $0", 80f);
        // "Total Cash $" and a count: counted up a frame at a time, so it is rewritten in place.
        total.Reserve(2 * UiFactory.CounterCharacters);
        total.color = Palette.Gold.WithAlpha(0f);
        var mover = total.gameObject.AddComponent<EndTextMover>();
        mover.moveGoal.X = 0f;
        mover.isTotalText = true;
        return (panel.gameObject, total);
    }

    // The three rows share one slot in the upper half of the cash panel: each slides in, holds, and slides on,
    // never leaving the panel.
    private static Text Row(string name, Transform screen, string text)
    {
        var row = UiFactory.Label(name, screen, Centre, new Vector2(-RoundEndTuning.RowSlide, RowY), new Vector2(RoundEndTuning.RowWidth, 90f), text, RoundEndTuning.RowFontSize);
        row.color = Color.white.WithAlpha(0f);
        var mover = row.gameObject.AddComponent<EndTextMover>();
        // The mover keeps its own starting y as the goal's y; only the x of its goal is set here.
        mover.moveGoal.X = 0f;
        mover.secondMoveGoal = new Vector2(RoundEndTuning.RowSlide, RowY);
        mover.delay = RoundEndTuning.RowHold;
        mover.fadeSpeed = RoundEndTuning.RowFadeSpeed;
        return row;
    }

    private static (GameObject group, Button adButton) Buttons(Transform screen, ButtonManager menuButtons)
    {
        var group = UiFactory.Element("EndButtons", screen, Centre, new Vector2(0f, -640f), new Vector2(900f, 460f));
        var adButton = UiFactory.Button("EndAdButton", group.transform, Centre, new Vector2(0f, 100f), new Vector2(620f, 200f), "x2 CASH", SpriteLibrary.GoldButton, 84f);
        adButton.onClick.AddListener(adButton.gameObject.AddComponent<ZebRvButtonBrixel>().ShowRv);
        var dismiss = UiFactory.Button(SceneNames.NoThanksButton, group.transform, Centre, new Vector2(0f, -120f), new Vector2(480f, 150f), "No Thanks", SpriteLibrary.Button, 64f);
        // Leaving the end screen counts the dismissal for the interstitial pacing, then banks the run.
        dismiss.onClick.AddListener(menuButtons.RestartGame);
        return (group, adButton);
    }

    // The spawn point sits in the middle of the free band between the caption and the cash panel, so the
    // pop-ups leave the end picture readable; it comes after the end screen in the canvas, so the pop-ups draw on
    // top. Their spread is set in pixels when they start (ShowCollectedSupplies).
    private static void BuildPopUps(Transform canvas)
    {
        UiFactory.Element(SceneNames.EndPopupSpawnPoint, canvas, Centre, new Vector2(0f, PopUpBandY), new Vector2(10f, 10f));
        var manager = new GameObject("EndGameManager").AddComponent<EndGameManager>();
        manager.endPopup = EffectsTemplates.EndPopUp();
        manager.clipNames = SoundKeys.PopUps;
    }
}
