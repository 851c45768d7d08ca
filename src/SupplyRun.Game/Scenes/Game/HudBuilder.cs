/*
 * Builds the screen canvas and its HUD once per scene, then hands the elements to the rest of the
 * scene as a Hud record. Build makes three full-size layers under the canvas, world labels, HUD
 * and floating texts, and their creation order decides which draws over which. The values shown
 * here are only starting ones; GameSceneBuilder passes the record's elements on to the pool, the
 * truck, the menu and the game manager.
 */
using SupplyRun.Game.Art;

namespace SupplyRun.Game.Scenes.Game;

/// <summary>The screen canvas and the HUD: cash, storage with its icon, distance, fuel bar and the frame counter.</summary>
internal static class HudBuilder
{
    /// <summary>
    /// Anchors are fractions of the parent with y = 1 at the top, so offsets from these corners use
    /// negative y to go down and, at the right edge, negative x to go left.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);

    public static Hud Build()
    {
        var canvasObject = new GameObject("Canvas", isUi: true);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.rectTransform!.sizeDelta = canvas.referenceResolution;
        var root = canvasObject.transform;

        // Labels of road objects sit under the HUD.
        var worldLabels = UiFactory.Stretch("WorldLabels", root);
        var hud = UiFactory.Stretch("Hud", root);
        UiFactory.Picture("CashPanel", hud.transform, TopLeft, new Vector2(225f, -90f), new Vector2(390f, 110f), SpriteLibrary.Pill, Color.white.WithAlpha(0.9f)).preserveAspect = false;
        UiFactory.Picture("CashIcon", hud.transform, TopLeft, new Vector2(90f, -90f), new Vector2(90f, 90f), SpriteLibrary.CashIcon);
        // Wide enough for the longest banked-cash label, such as "$1000.0K".
        var cash = UiFactory.Label("CashText", hud.transform, TopLeft, new Vector2(265f, -90f), new Vector2(290f, 100f), "$0", 60f, TextAnchor.MiddleLeft);

        UiFactory.Picture("StoragePanel", hud.transform, TopRight, new Vector2(-170f, -90f), new Vector2(280f, 110f), SpriteLibrary.Pill, Color.white.WithAlpha(0.9f)).preserveAspect = false;
        var icon = UiFactory.Picture("StorageIcon", hud.transform, TopRight, new Vector2(-240f, -90f), new Vector2(90f, 90f), SpriteLibrary.StorageIcon);
        var iconAnimator = icon.gameObject.AddComponent<Animator>();
        // Puts the icon back to its normal size, whatever scale the grow clip last left.
        iconAnimator.AddState(new AnimationClip("StorageIdle", 0.1f, false, (o, _) => o.transform.localScale = Vector3.One));
        iconAnimator.AddState(new AnimationClip("StorageGrow", 0.3f, false, (o, t) =>
        {
            // A half sine over the clip: scale 1 at t = 0, 1.35 at t = 0.5 and 1 again at t = 1,
            // so the icon ends at the size it started from.
            var s = 1f + (0.35f * MathF.Sin(t * MathF.PI));
            o.transform.localScale = new Vector3(s, s, 1f);
        }));
        var storage = UiFactory.Label("StorageText", hud.transform, TopRight, new Vector2(-130f, -90f), new Vector2(160f, 100f), "0", 60f, TextAnchor.MiddleLeft);
        storage.Reserve(UiFactory.CounterCharacters);
        // StorageWarning uses its label unchecked and sets the label's colour on every LateUpdate,
        // so the label must be assigned here, and a colour set on this text elsewhere does not
        // last.
        storage.gameObject.AddComponent<StorageWarning>().label = storage;

        // The counter carries its own backing pill (drawn before its text), so it reads over zombies and
        // markers and comes and goes with the counter.
        var distanceObject = UiFactory.Element("DistanceText", hud.transform, Top, new Vector2(0f, -240f), new Vector2(400f, 140f));
        var distanceBack = distanceObject.AddComponent<Image>();
        distanceBack.sprite = SpriteLibrary.Pill;
        distanceBack.color = Palette.Outline.WithAlpha(0.45f);
        distanceBack.raycastTarget = false;
        var distance = distanceObject.AddComponent<Text>();
        distance.text = "0m";
        distance.Reserve(UiFactory.CounterCharacters);
        distance.fontSize = 100f;
        distance.alignment = TextAnchor.MiddleCenter;
        distance.outline = true;
        distance.color = UiFactory.TextColour;
        distance.raycastTarget = false;
        // Starts hidden; whoever shows the distance must activate the object, not just set its
        // text.
        distance.gameObject.SetActive(false);

        var fuelHolder = UiFactory.Element("FuelBar", hud.transform, Top, new Vector2(0f, -340f), new Vector2(500f, 40f));
        var fuelBack = fuelHolder.AddComponent<Image>();
        fuelBack.sprite = SpriteLibrary.Bar;
        fuelBack.color = Palette.Outline.WithAlpha(0.7f);
        var fuelSliderObject = UiFactory.Stretch("FuelSlider", fuelHolder.transform);
        var fuelSlider = fuelSliderObject.AddComponent<Slider>();
        var fuelFill = UiFactory.Stretch("Fill", fuelSliderObject.transform).AddComponent<Image>();
        fuelFill.sprite = SpriteLibrary.Bar;
        fuelFill.color = Palette.Gold;
        fuelSlider.fillImage = fuelFill;

        var fps = UiFactory.Label("FpsText", hud.transform, new Vector2(0f, 0f), new Vector2(80f, 40f), new Vector2(160f, 60f), "", 36f);
        fps.Reserve(UiFactory.CounterCharacters);

        // Floating "+$" labels sit above the HUD.
        var textHolder = UiFactory.Stretch("TextHolder", root);

        // The arguments are positional and several share a type (four Text, three Transform), so a
        // swapped pair would still compile and wire the wrong element.
        return new Hud(root, cash, storage, iconAnimator, distance, fps, fuelSlider, textHolder.transform, worldLabels.transform);
    }
}
