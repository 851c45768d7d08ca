using SupplyRun.Game.Art;
using SupplyRun.Game.Effects;
using SupplyRun.Game.Progression;
using SupplyRun.Game.Tuning;

namespace SupplyRun.Game.Scenes.Game;

/// <summary>
/// The pooled templates of the game scene. One set is made per scene build: pools find their clones by
/// template, so every user of a template must hold the same instance.
/// </summary>
internal sealed class Templates
{
    private readonly Transform overlay;

    /// <param name="overlay">The screen element that holds the labels of world objects.</param>
    public Templates(Transform overlay)
    {
        this.overlay = overlay;
        DeathEffect = new Prefab("DeathEffect", CombatTemplates.BuildDeathEffect);
        Zombie = new Prefab("Zombie", () => CombatTemplates.BuildZombie(DeathEffect));
        Item = new Prefab("Item", BuildItem);
        IncreaseText = new Prefab("IncreaseText", BuildIncreaseText);
        SupplyEffect = new Prefab("SupplyEffect", BuildSupplyEffect);
        DistanceText = new Prefab("DistanceText", BuildDistanceText);
        Flash = new Prefab("Flash", BuildFlash);
    }

    public Prefab Zombie { get; }

    public Prefab Item { get; }

    /// <summary>The floating "+$" label, a screen-space element.</summary>
    public Prefab IncreaseText { get; }

    public Prefab SupplyEffect { get; }

    /// <summary>The distance marker: a line across the road with the distance written on it.</summary>
    public Prefab DistanceText { get; }

    public Prefab Flash { get; }

    public Prefab DeathEffect { get; }

    private GameObject BuildItem()
    {
        var item = new GameObject("Item") { tag = "Pickup", layer = PhysicsLayers.Pickups };
        var sr = item.AddComponent<SpriteRenderer>();
        sr.sprite = SpriteLibrary.Scraps[0];
        sr.sortingOrder = SortingOrders.Pickup;
        var collider = item.AddComponent<CircleCollider2D>();
        collider.radius = 0.4f;
        collider.isTrigger = true;
        var pickup = item.AddComponent<Pickup>();
        pickup.sprites = SpriteLibrary.Scraps;
        pickup.scrapValueRange = new Vector2Int(SpawnTuning.PickupScrapValue.min, SpawnTuning.PickupScrapValue.max);
        pickup.distanceDivider = EconomyTuning.PickupSwayDivider;
        item.AddComponent<DeactivateOutOfScreen>();
        return item;
    }

    private static GameObject BuildIncreaseText()
    {
        var root = new GameObject("IncreaseText", isUi: true);
        root.rectTransform!.sizeDelta = new Vector2(320f, 110f);
        var label = root.AddComponent<Text>();
        label.text = "+$0";
        label.Reserve(UiFactory.CounterCharacters);
        label.fontSize = 72f;
        label.outline = true;
        label.color = Palette.Gold;
        label.raycastTarget = false;
        var rise = root.AddComponent<TextMoveFade>();
        rise.moveSpeed = EffectsTuning.IncreaseTextRiseSpeed;
        rise.delayToFade = EffectsTuning.IncreaseTextDelayToFade;
        rise.fadeSpeed = EffectsTuning.IncreaseTextFadeSpeed;
        return root;
    }

    private static GameObject BuildSupplyEffect()
    {
        var effect = new GameObject("SupplyEffect");
        var sr = effect.AddComponent<SpriteRenderer>();
        sr.sprite = SpriteLibrary.Scraps[0];
        sr.sortingOrder = SortingOrders.SupplyEffect;
        var animator = effect.AddComponent<Animator>();
        // Pops up to a larger size as it leaves the road, then settles while it flies into the truck.
        animator.AddState(new AnimationClip("SupplyGrowEffect", 0.45f, false, (o, t) =>
        {
            var scale = t < 0.4f ? Mathf.Lerp(0.6f, 1.25f, t / 0.4f) : Mathf.Lerp(1.25f, 0.8f, (t - 0.4f) / 0.6f);
            o.transform.localScale = new Vector3(scale, scale, 1f);
        }));
        var flight = effect.AddComponent<SupplyEffect>();
        flight.speed = EconomyTuning.SupplyFlightStartSpeed;
        flight.speedGoal = EconomyTuning.SupplyFlightSpeedGoal;
        flight.speedUpSpeed = EconomyTuning.SupplyFlightSpeedUp;
        return effect;
    }

    // The label is a text on a world object: it is drawn on the road, where it was placed.
    private GameObject BuildDistanceText()
    {
        var marker = new GameObject("DistanceText");
        var label = marker.AddComponent<Text>();
        label.text = "0m";
        label.Reserve(UiFactory.CounterCharacters);
        // Smaller and paler than the distance counter at the top, so the two never read as one another.
        label.fontSize = 64f;
        label.outline = true;
        label.color = Palette.Marking.WithAlpha(0.85f);
        label.raycastTarget = false;
        var line = new GameObject("Line");
        line.transform.SetParent(marker.transform, false);
        line.transform.localPosition = new Vector3(0f, -0.6f, 0f);
        var sr = line.AddComponent<SpriteRenderer>();
        sr.sprite = SpriteLibrary.MarkerLine;
        sr.sortingOrder = SortingOrders.DistanceMarkerLine;
        marker.AddComponent<WorldLabel>().overlay = overlay;
        marker.AddComponent<DeactivateOutOfScreen>();
        return marker;
    }

    private static GameObject BuildFlash()
    {
        var flash = new GameObject("Flash");
        var sr = flash.AddComponent<SpriteRenderer>();
        sr.sprite = SpriteLibrary.Flash;
        sr.sortingOrder = SortingOrders.Flash;
        flash.AddComponent<FadeOut>();
        return flash;
    }
}
