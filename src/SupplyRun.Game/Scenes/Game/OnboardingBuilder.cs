using SupplyRun.Game.Art;
using SupplyRun.Game.Effects;
using SupplyRun.Game.RoundEnd;
using SupplyRun.Game.Tuning;

namespace SupplyRun.Game.Scenes.Game;

/// <summary>
/// The first-run onboarding: an overlay shown while the game is paused that tells a new player the three rules
/// of a run (drag to steer; the turret shoots zombies, which must not touch the truck; supplies pay cash and fill
/// the storage, and a full storage ends the run), with a control that resumes the game. Also the menu's hint
/// hand, which points at the start control until the run starts.
/// </summary>
internal static class OnboardingBuilder
{
    public const string Title = "HOW TO PLAY";
    public const string SteerHint = "DRAG LEFT AND RIGHT\nTO STEER THE TRUCK";
    public const string ShootHint = "YOUR TURRET SHOOTS ZOMBIES.\nDON'T LET THEM TOUCH YOU!";
    public const string StorageHint = "DRIVE OVER SUPPLIES FOR CASH.\nA FULL STORAGE ENDS THE RUN!";

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static GameObject Build(Transform canvas, ButtonManager menuButtons)
    {
        var overlay = UiFactory.Stretch("Onboarding", canvas);
        var dim = overlay.AddComponent<Image>();
        dim.color = Palette.Outline.WithAlpha(0.6f);
        // The dim layer takes every press, so nothing under the overlay reacts while it is open.
        dim.raycastTarget = true;

        var panel = UiFactory.Picture("OnboardingPanel", overlay.transform, Centre, new Vector2(0f, -40f), new Vector2(960f, 1500f), SpriteLibrary.Panel);
        panel.preserveAspect = false;
        var banner = UiFactory.Picture("OnboardingTitle", overlay.transform, Centre, new Vector2(0f, 710f), new Vector2(820f, 240f), SpriteLibrary.Banner);
        UiFactory.Label("Text", banner.transform, Centre, new Vector2(0f, 12f), new Vector2(760f, 140f), Title, 90f);

        SteerRow(overlay.transform, 430f);
        ShootRow(overlay.transform, 10f);
        StorageRow(overlay.transform, -370f);

        var close = UiFactory.Button("OnboardingClose", overlay.transform, Centre, new Vector2(0f, -710f), new Vector2(520f, 180f), "GOT IT!", SpriteLibrary.Button, 80f);
        close.onClick.AddListener(() => menuButtons.CloseOnboarding(overlay));
        overlay.SetActive(false);
        return overlay;
    }

    /// <summary>
    /// A hand swinging at the start control's lower-right corner in the menu, clear of its label; the run's start
    /// switches it off.
    /// </summary>
    public static GameObject MenuHint(Transform canvas)
    {
        var hand = UiFactory.Picture("StartHintHand", canvas, new Vector2(0.5f, 0f), new Vector2(342f, 176f), new Vector2(120f, 146f), SpriteLibrary.Hand);
        // Tilted to point left, so it stays above the bottom banner ad.
        hand.transform.localEulerAngles = new Vector3(0f, 0f, 75f);
        var swing = hand.gameObject.AddComponent<OnboardHandMove>();
        swing.moveFrequency = EffectsTuning.HandFrequency;
        swing.moveDistance = EffectsTuning.HandDistance * 0.4f;
        return hand.gameObject;
    }

    private static void SteerRow(Transform overlay, float y)
    {
        var row = UiFactory.Element("SteerHint", overlay, Centre, new Vector2(0f, y), new Vector2(900f, 380f));
        UiFactory.Picture("Arrows", row.transform, Centre, new Vector2(0f, 80f), new Vector2(520f, 110f), RoundEndSprites.SteerArrows);
        UiFactory.Picture("Truck", row.transform, Centre, new Vector2(0f, 80f), new Vector2(120f, 220f), SpriteLibrary.Truck);
        // The hand swings under the truck, so the truck stays in view.
        var hand = UiFactory.Picture("Hand", row.transform, Centre, new Vector2(0f, -80f), new Vector2(100f, 120f), SpriteLibrary.Hand);
        var swing = hand.gameObject.AddComponent<UnscaledSwing>();
        swing.moveFrequency = EffectsTuning.HandFrequency;
        swing.moveDistance = EffectsTuning.HandDistance;
        UiFactory.Label("Text", row.transform, Centre, new Vector2(0f, -200f), new Vector2(900f, 130f), SteerHint, 54f);
    }

    private static void ShootRow(Transform overlay, float y)
    {
        var row = UiFactory.Element("ShootHint", overlay, Centre, new Vector2(0f, y), new Vector2(900f, 360f));
        UiFactory.Picture("Turret", row.transform, Centre, new Vector2(-170f, 60f), new Vector2(120f, 120f), SpriteLibrary.TurretBase);
        UiFactory.Picture("Barrel", row.transform, Centre, new Vector2(-170f, 90f), new Vector2(42f, 120f), SpriteLibrary.TurretBarrel)
            .transform.localEulerAngles = new Vector3(0f, 0f, -70f);
        UiFactory.Picture("Bullet", row.transform, Centre, new Vector2(0f, 80f), new Vector2(45f, 66f), SpriteLibrary.Bullet)
            .transform.localEulerAngles = new Vector3(0f, 0f, -70f);
        UiFactory.Picture("Zombie", row.transform, Centre, new Vector2(170f, 70f), new Vector2(150f, 160f), SpriteLibrary.ZombieFrames[0]);
        UiFactory.Label("Text", row.transform, Centre, new Vector2(0f, -130f), new Vector2(900f, 130f), ShootHint, 54f);
    }

    private static void StorageRow(Transform overlay, float y)
    {
        var row = UiFactory.Element("StorageHint", overlay, Centre, new Vector2(0f, y), new Vector2(900f, 360f));
        var scraps = SpriteLibrary.Scraps;
        for (var i = 0; i < 3; i++)
        {
            UiFactory.Picture("Supply" + i, row.transform, Centre, new Vector2(-250f + (i * 110f), 60f), new Vector2(100f, 100f), scraps[i % scraps.Length]);
        }
        UiFactory.Picture("Arrow", row.transform, Centre, new Vector2(95f, 60f), new Vector2(90f, 75f), RoundEndSprites.RightArrow);
        UiFactory.Picture("Storage", row.transform, Centre, new Vector2(220f, 60f), new Vector2(130f, 130f), SpriteLibrary.StorageIcon);
        UiFactory.Label("Text", row.transform, Centre, new Vector2(0f, -130f), new Vector2(900f, 130f), StorageHint, 54f);
    }
}
