using SupplyRun.Game.Art;
using SupplyRun.Game.Combat;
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
        DeathEffect = new Prefab("DeathEffect", BuildDeathEffect);
        Zombie = new Prefab("Zombie", BuildZombie);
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

    private GameObject BuildZombie()
    {
        var zombie = new GameObject("Zombie") { tag = "Enemy" };
        var sr = zombie.AddComponent<SpriteRenderer>();
        sr.sprite = SpriteLibrary.ZombieFrames[0];
        sr.sortingOrder = 5;
        zombie.transform.localScale = new Vector3(1.2f, 1.2f, 1f);
        zombie.AddComponent<Rigidbody2D>();
        var collider = zombie.AddComponent<CircleCollider2D>();
        collider.radius = 0.38f;
        collider.isTrigger = true;
        var animator = zombie.AddComponent<Animator>();
        var frames = SpriteLibrary.ZombieFrames;
        animator.AddState(new AnimationClip("Walk", 0.6f, true, (o, t) =>
        {
            var renderer = o.GetComponent<SpriteRenderer>();
            if (renderer != null)
            {
                renderer.sprite = frames[Math.Min((int)(t * frames.Count), frames.Count - 1)];
            }
        }));
        // The first child is the attack trigger; it stays switched off.
        var attack = new GameObject("AttackTrigger");
        attack.transform.SetParent(zombie.transform, false);
        attack.SetActive(false);
        zombie.AddComponent<Enemy>();
        zombie.AddComponent<DeactivateOutOfScreen>();
        return zombie;
    }

    private GameObject BuildItem()
    {
        var item = new GameObject("Item") { tag = "Pickup" };
        var sr = item.AddComponent<SpriteRenderer>();
        sr.sprite = SpriteLibrary.Scraps[0];
        sr.sortingOrder = 4;
        var collider = item.AddComponent<CircleCollider2D>();
        collider.radius = 0.4f;
        collider.isTrigger = true;
        var pickup = item.AddComponent<Pickup>();
        pickup.sprites = SpriteLibrary.Scraps;
        pickup.scrapValueRange = new Vector2Int(SpawnTuning.PickupScrapValue.min, SpawnTuning.PickupScrapValue.max);
        item.AddComponent<DeactivateOutOfScreen>();
        return item;
    }

    private static GameObject BuildIncreaseText()
    {
        var root = new GameObject("IncreaseText", isUi: true);
        root.rectTransform!.sizeDelta = new Vector2(320f, 110f);
        var label = root.AddComponent<Text>();
        label.text = "+$0";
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
        sr.sortingOrder = 20;
        effect.AddComponent<Animator>();
        effect.AddComponent<SupplyEffect>();
        return effect;
    }

    // The label is a text on a world object: it is drawn on the road, where it was placed.
    private GameObject BuildDistanceText()
    {
        var marker = new GameObject("DistanceText");
        var label = marker.AddComponent<Text>();
        label.text = "0m";
        label.fontSize = 90f;
        label.outline = true;
        label.color = Palette.Marking;
        label.raycastTarget = false;
        var line = new GameObject("Line");
        line.transform.SetParent(marker.transform, false);
        line.transform.localPosition = new Vector3(0f, -0.6f, 0f);
        var sr = line.AddComponent<SpriteRenderer>();
        sr.sprite = SpriteLibrary.MarkerLine;
        sr.sortingOrder = -50;
        marker.AddComponent<WorldLabel>().overlay = overlay;
        marker.AddComponent<DeactivateOutOfScreen>();
        return marker;
    }

    private static GameObject BuildFlash()
    {
        var flash = new GameObject("Flash");
        var sr = flash.AddComponent<SpriteRenderer>();
        sr.sprite = SpriteLibrary.Flash;
        sr.sortingOrder = 25;
        flash.AddComponent<FadeOut>();
        return flash;
    }

    private static GameObject BuildDeathEffect()
    {
        var effect = new GameObject("DeathEffect");
        var sr = effect.AddComponent<SpriteRenderer>();
        sr.sprite = SpriteLibrary.ZombieSplat;
        sr.sortingOrder = 2;
        var fade = effect.AddComponent<FadeOut>();
        fade.lifetime = 1.2f;
        fade.startScale = 0.7f;
        fade.endScale = 1.1f;
        var burst = effect.AddComponent<ParticleEmitter>();
        burst.rateOverTime = 0f;
        burst.sprite = SpriteLibrary.SoftDot;
        burst.startColor = Palette.Splat;
        burst.spreadDegrees = 360f;
        burst.startSpeed = 3f;
        return effect;
    }
}
