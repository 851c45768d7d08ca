/*
 * Assembles the objects used in fights from components and tuning values. BuildZombie draws on two
 * helpers, one for the animator's states and one for the health bar, and hands the finished slider
 * to Enemy. BuildDeathEffect returns a plain object that still has to be wrapped in a Prefab,
 * while the bullet is offered as a Prefab already. Sizes nest: what hangs below the zombie
 * inherits its scale, which the animation clips rewrite as they play.
 */
using SupplyRun.Game.Art;
using SupplyRun.Game.Combat;
using SupplyRun.Game.Effects;
using SupplyRun.Game.Tuning;

namespace SupplyRun.Game.Scenes.Game;

/// <summary>
/// The combat templates: the zombie (walk cycle, health bar, death and fade), its death effect and the
/// turret's bullet. The zombie must carry the same death-effect template that the game manager pools.
/// </summary>
internal static class CombatTemplates
{
    /// <summary>
    /// A factor on the bar sprite's width, before the zombie's own scale: 0.8 * 1.2 makes the bar
    /// 0.96 sprite widths across while the zombie walks.
    /// </summary>
    private const float HealthBarWidth = 0.8f;

    /// <summary>Zombies are drawn a little larger than their painted size.</summary>
    private const float ZombieScale = 1.2f;

    /// <summary>The turret's bullet; pools are per scene, so one template serves every scene.</summary>
    public static readonly Prefab Bullet = new("Bullet", BuildBullet);

    /// <summary>
    /// Pool finds its clones by the Prefab used as key and throws for one that has no generated
    /// pool, so an equal-looking second death-effect template would not do here.
    /// </summary>
    public static GameObject BuildZombie(Prefab deathEffect)
    {
        var zombie = new GameObject("Zombie") { tag = "Enemy", layer = PhysicsLayers.Enemies };
        var sr = zombie.AddComponent<SpriteRenderer>();
        sr.sprite = SpriteLibrary.ZombieFrames[0];
        sr.sortingOrder = SortingOrders.Zombie;
        zombie.transform.localScale = new Vector3(ZombieScale, ZombieScale, 1f);
        zombie.AddComponent<Rigidbody2D>();
        var collider = zombie.AddComponent<CircleCollider2D>();
        collider.radius = 0.38f;
        collider.isTrigger = true;
        zombie.AddComponent<Animator>();
        AddZombieStates(zombie.GetComponent<Animator>()!);

        // The first child is the attack trigger; it stays switched off.
        var attack = new GameObject("AttackTrigger");
        // Parented before BuildHealthBar runs, because the order of these calls decides which
        // child comes first.
        attack.transform.SetParent(zombie.transform, false);
        attack.SetActive(false);

        var enemy = zombie.AddComponent<Enemy>();
        enemy.speed = CombatTuning.ZombieSpeed;
        enemy.fadeSpeed = CombatTuning.ZombieFadeSpeed;
        enemy.delayToFade = CombatTuning.ZombieDelayToFade;
        enemy.scrapValueRange = new Progression.Vector2Int(SpawnTuning.ZombieScrapValue.min, SpawnTuning.ZombieScrapValue.max);
        enemy.deathEffect = deathEffect;
        enemy.healthBar = BuildHealthBar(zombie.transform);
        return zombie;
    }

    /// <summary>
    /// Both clips act on the object passed to them, not on the template, so they must look up the
    /// renderer on that object and must not capture the zombie being built.
    /// </summary>
    private static void AddZombieStates(Animator animator)
    {
        var frames = SpriteLibrary.ZombieFrames;
        animator.AddState(new AnimationClip("Walk", 0.6f, true, (o, t) =>
        {
            // Death leaves the object tilted and squashed, so Walk restores rotation and scale;
            // otherwise a reused zombie would walk in its fallen pose.
            o.transform.localRotation = Quaternion.Identity;
            o.transform.localScale = new Vector3(ZombieScale, ZombieScale, 1f);
            var renderer = o.GetComponent<SpriteRenderer>();
            if (renderer != null)
            {
                // The clamp matters at t = 1, where t * Count equals Count, one past the last
                // frame.
                renderer.sprite = frames[Math.Min((int)(t * frames.Count), frames.Count - 1)];
            }
        }));
        // The zombie topples backwards, squashing as it hits the road.
        animator.AddState(new AnimationClip("Death", 0.35f, false, (o, t) =>
        {
            // Ease-out: the fall starts fast and settles. At t = 0.5, eased is 0.75, giving a tilt
            // of 56.25 degrees, a width of 1.2 * 1.075 = 1.29 and a height of 1.2 * 0.85 = 1.02.
            // At t = 1 the tilt is 75 degrees.
            var eased = 1f - ((1f - t) * (1f - t));
            o.transform.localRotation = Mathf.RotationZ(75f * eased);
            var squash = 1f - (0.2f * eased);
            o.transform.localScale = new Vector3(ZombieScale * (1f + (0.1f * eased)), ZombieScale * squash, 1f);
            var renderer = o.GetComponent<SpriteRenderer>();
            if (renderer != null)
            {
                // Holds one frame during the fall, whichever walk frame was showing when it began.
                renderer.sprite = frames[0];
            }
        }));
        animator.AddTransition("Dead", true, "Death");
    }

    private static Slider BuildHealthBar(Transform zombie)
    {
        var bar = new GameObject("HealthBar");
        bar.transform.SetParent(zombie, false);
        bar.transform.localPosition = new Vector3(0f, 0.62f, 0f);
        var slider = bar.AddComponent<Slider>();
        var back = new GameObject("Background");
        back.transform.SetParent(bar.transform, false);
        back.transform.localScale = new Vector3(HealthBarWidth, 1f, 1f);
        var backSprite = back.AddComponent<SpriteRenderer>();
        backSprite.sprite = CombatSprites.HealthBar;
        backSprite.color = Palette.Outline.WithAlpha(0.8f);
        backSprite.sortingOrder = SortingOrders.ZombieHealthBack;
        var fillHolder = new GameObject("FillArea");
        fillHolder.transform.SetParent(bar.transform, false);
        // The scale sits on this holder, not on the fill, which leaves the fill's own transform to
        // SliderSpriteFill. At 0.8 * 0.94 = 0.752 wide and 0.6 high, the fill area is smaller than
        // the background, which shows as a rim.
        fillHolder.transform.localScale = new Vector3(HealthBarWidth * 0.94f, 0.6f, 1f);
        var fill = new GameObject("Fill");
        fill.transform.SetParent(fillHolder.transform, false);
        var fillSprite = fill.AddComponent<SpriteRenderer>();
        fillSprite.sprite = CombatSprites.HealthBar;
        fillSprite.color = Color.Hex("e63946");
        fillSprite.sortingOrder = SortingOrders.ZombieHealthFill;
        var view = bar.AddComponent<SliderSpriteFill>();
        view.slider = slider;
        view.fill = fill.transform;
        // The unscaled sprite width, since the fill already inherits the holder's scale;
        // multiplying by HealthBarWidth here would apply it twice.
        view.width = CombatSprites.HealthBar.size.X;
        return slider;
    }

    public static GameObject BuildDeathEffect()
    {
        var effect = new GameObject("DeathEffect");
        var sr = effect.AddComponent<SpriteRenderer>();
        sr.sprite = SpriteLibrary.ZombieSplat;
        sr.sortingOrder = SortingOrders.DeathSplat;
        var fade = effect.AddComponent<FadeOut>();
        fade.lifetime = 1.2f;
        fade.startScale = 0.7f;
        fade.endScale = 1.1f;
        var burst = effect.AddComponent<ParticleEmitter>();
        // With no steady rate and no play on awake, the emitter does not start by itself; the
        // particles have to be triggered.
        burst.rateOverTime = 0f;
        burst.playOnAwake = false;
        burst.sprite = SpriteLibrary.SoftDot;
        burst.startColor = Palette.Splat;
        // Same colour at zero alpha, so particles fade out without shifting hue.
        burst.endColor = Palette.Splat.WithAlpha(0f);
        burst.spreadDegrees = 360f;
        burst.startSpeed = 3f;
        burst.startSize = 0.22f;
        burst.startLifetime = 0.45f;
        burst.sortingOrder = SortingOrders.DeathBurst;
        effect.AddComponent<DeathBurst>();
        return effect;
    }

    private static GameObject BuildBullet()
    {
        var bullet = new GameObject("Bullet") { tag = "Bullet", layer = PhysicsLayers.Bullets };
        var sr = bullet.AddComponent<SpriteRenderer>();
        sr.sprite = SpriteLibrary.Bullet;
        sr.sortingOrder = SortingOrders.Bullet;
        bullet.AddComponent<Rigidbody2D>();
        var collider = bullet.AddComponent<CircleCollider2D>();
        collider.radius = 0.15f;
        // A trigger, like the zombie's collider, so a hit is reported as an overlap and the two do
        // not push each other.
        collider.isTrigger = true;
        var shot = bullet.AddComponent<Bullet>();
        shot.speed = CombatTuning.BulletSpeed;
        shot.damage = CombatTuning.BulletDamage;
        shot.timerSet = CombatTuning.BulletLifetime;
        return bullet;
    }
}
