/*
 * Assembles the player's truck in code, as a tree of game objects whose components take their
 * numbers from the tuning classes. Build makes the body, the load area and two particle emitters,
 * has BuildTurret hang the gun and its reload bar under the truck, then adds the mover and returns
 * it. Emitter gives the flame, the speed lines and the ejected shells one common starting setup,
 * which the callers then adjust. Tint is called from the muzzle flash's animation clips, so it
 * goes on working after the building is over.
 */
using SupplyRun.Game.Art;
using SupplyRun.Game.Combat;
using SupplyRun.Game.Run;
using SupplyRun.Game.Sound;
using SupplyRun.Game.Tuning;

namespace SupplyRun.Game.Scenes.Game;

/// <summary>
/// The player's truck: body, collider, rigid body, boost sound and flames, the load area "SupplyGoal" and
/// the turret's objects on the axis "GunAxis" (axis → turret → bullet spawn point, barrel, reload bar).
/// </summary>
internal static class TruckBuilder
{
    /// <summary>
    /// Reads the HUD's distance text and fuel bar once and hands them to the mover, so both must be
    /// set on the HUD before this call. Each call makes a new truck.
    /// </summary>
    public static CarMover Build(Hud hud)
    {
        var truck = new GameObject("Truck");
        truck.transform.position = TruckTuning.StartPosition;
        var sr = truck.AddComponent<SpriteRenderer>();
        sr.sprite = SpriteLibrary.Truck;
        sr.sortingOrder = SortingOrders.Truck;
        truck.AddComponent<Rigidbody2D>();
        var collider = truck.AddComponent<BoxCollider2D>();
        collider.size = TruckTuning.ColliderSize;
        // As a trigger the collider reports overlaps without pushing bodies apart.
        collider.isTrigger = true;
        var source = truck.AddComponent<AudioSource>();
        source.clip = SoundLibrary.Boost;
        source.loop = true;
        source.playOnAwake = true;
        source.volume = 0.6f;
        // Left disabled so that the looping clip stays silent until the source is enabled.
        source.enabled = false;

        var supplyGoal = new GameObject(SceneNames.SupplyGoal);
        supplyGoal.transform.SetParent(truck.transform, false);
        supplyGoal.transform.localPosition = new Vector3(0f, -0.45f, 0f);

        var boost = Emitter("BoostEffect", truck.transform, new Vector3(0f, -1.15f, 0f));
        boost.startColor = Color.Hex("ffd23f");
        boost.endColor = Color.Hex("e63946").WithAlpha(0f);
        // Direction 0 is the parent's local +y, so 180 sends the flame backwards, out of the
        // truck's tail.
        boost.directionDegrees = 180f;
        boost.spreadDegrees = 25f;
        boost.startSpeed = 4f;
        boost.startSize = 0.7f;
        boost.startLifetime = 0.35f;
        boost.maxParticles = 96;
        boost.sortingOrder = SortingOrders.BoostFlame;
        // The lines start 9 units ahead of the truck and stream back past it: at an unchanging
        // speed of 22 for 0.5 s they cover 11 units, ending about 2 units behind its centre.
        var speedLines = Emitter("SpeedLines", truck.transform, new Vector3(0f, 9f, 0f));
        speedLines.startColor = Color.white.WithAlpha(0.65f);
        speedLines.endColor = Color.white.WithAlpha(0f);
        speedLines.directionDegrees = 180f;
        speedLines.spreadDegrees = 50f;
        speedLines.startSpeed = 22f;
        speedLines.startLifetime = 0.5f;
        speedLines.startSize = 0.16f;
        speedLines.endSizeFactor = 0.6f;
        speedLines.sortingOrder = SortingOrders.SpeedLines;

        BuildTurret(truck.transform);

        var mover = truck.AddComponent<CarMover>();
        mover.horizontalSpeedSet = TruckTuning.HorizontalSpeedSet;
        mover.invincibleColour = TruckTuning.InvincibleColour;
        mover.fuel = TruckTuning.Fuel;
        mover.maxZoomDistance = TruckTuning.MaxZoomDistance;
        mover.moveDistanceDivider = TruckTuning.MoveDistanceDivider;
        mover.boostMulti = TruckTuning.BoostMulti;
        mover.speedLinesMulti = TruckTuning.SpeedLinesMulti;
        mover.distanceText = hud.distanceText;
        mover.fuelBar = hud.fuelBar;
        // Both emitters come from Emitter with a rate of zero, so they give off no steady stream
        // until the rate is raised.
        mover.boostEffect = boost;
        mover.speedLines = speedLines;
        return mover;
    }

    private static void BuildTurret(Transform truck)
    {
        var axis = new GameObject(SceneNames.GunAxis);
        axis.transform.SetParent(truck, false);
        axis.transform.localPosition = new Vector3(0f, -0.35f, 0f);
        // The axis's +x is the aim; it rests pointing up the road.
        axis.transform.localRotation = Mathf.RotationZ(90f);

        var turret = new GameObject("Turret");
        turret.transform.SetParent(axis.transform, false);
        var turretBase = turret.AddComponent<SpriteRenderer>();
        turretBase.sprite = SpriteLibrary.TurretBase;
        turretBase.sortingOrder = SortingOrders.TurretBase;

        // The first child of the turret is the bullet spawn point, at the barrel's muzzle.
        var spawn = new GameObject("BulletSpawn");
        // Child order follows the order of these SetParent calls. Parenting the barrel or the
        // shells to the turret before this line would take the first place from the spawn point.
        spawn.transform.SetParent(turret.transform, false);
        // The offset runs along the aim. At rest the axis turns it upwards, so the muzzle is at y
        // = -0.35 + 0.72 = 0.37 in the truck's space.
        spawn.transform.localPosition = new Vector3(0.72f, 0f, 0f);
        var muzzle = new GameObject("MuzzleFlash");
        muzzle.transform.SetParent(spawn.transform, false);
        // Turns a sprite drawn pointing up onto the aim, +x. At rest the axis's 90° and this -90°
        // cancel out, and the flash stands upright.
        muzzle.transform.localRotation = Mathf.RotationZ(-90f);
        var muzzleSprite = muzzle.AddComponent<SpriteRenderer>();
        muzzleSprite.sprite = CombatSprites.MuzzleFlash;
        muzzleSprite.sortingOrder = SortingOrders.MuzzleFlash;
        muzzleSprite.color = Color.white.WithAlpha(0f);
        var muzzleAnimator = muzzle.AddComponent<Animator>();
        // Ignores its time and writes alpha 0, so the flash is invisible in this state whatever
        // alpha the other clip left.
        muzzleAnimator.AddState(new AnimationClip("Idle", 0.1f, false, (o, _) => Tint(o, 0f, 0.3f)));
        // Fades while it grows: t = 0 gives alpha 1 and scale 0.25, t = 0.5 gives alpha 0.5 and
        // scale 0.35.
        muzzleAnimator.AddState(new AnimationClip("MuzzleFlash", 0.12f, false, (o, t) => Tint(o, 1f - t, 0.25f + (0.2f * t))));

        var barrel = new GameObject("Barrel");
        barrel.transform.SetParent(turret.transform, false);
        barrel.transform.localPosition = new Vector3(0.05f, 0f, 0f);
        barrel.transform.localRotation = Mathf.RotationZ(-90f);
        var barrelSprite = barrel.AddComponent<SpriteRenderer>();
        barrelSprite.sprite = SpriteLibrary.TurretBarrel;
        barrelSprite.sortingOrder = SortingOrders.TurretBarrel;

        var shells = Emitter("Shells", turret.transform, Vector3.Zero);
        shells.rateOverTime = 0f;
        // Overrides the true set by Emitter; with the zero rate as well, no shell appears merely
        // because the truck was built.
        shells.playOnAwake = false;
        shells.sprite = CombatSprites.Shell;
        shells.startColor = Color.white;
        shells.endColor = Color.white.WithAlpha(0f);
        // Thrown out to the side of the barrel (the turret's local +y), falling back as the truck drives on.
        shells.directionDegrees = 0f;
        shells.spreadDegrees = 40f;
        shells.startSpeed = 2.5f;
        shells.startLifetime = 0.6f;
        shells.startSize = 0.16f;
        shells.endSizeFactor = 1f;
        shells.sortingOrder = SortingOrders.Shells;

        // The reload bar sits behind the truck, in the world, and turns with nothing.
        var reload = new GameObject("ReloadBar");
        reload.transform.SetParent(truck, false);
        reload.transform.localPosition = new Vector3(0f, -1.35f, 0f);
        var slider = reload.AddComponent<Slider>();
        var back = new GameObject("Background");
        back.transform.SetParent(reload.transform, false);
        back.transform.localScale = new Vector3(1f, 0.6f, 1f);
        var backSprite = back.AddComponent<SpriteRenderer>();
        backSprite.sprite = SpriteLibrary.Bar;
        backSprite.color = Color.Hex("2b2233").WithAlpha(0.75f);
        backSprite.sortingOrder = SortingOrders.ReloadBack;
        var fill = new GameObject("Fill");
        fill.transform.SetParent(reload.transform, false);
        var fillSprite = fill.AddComponent<SpriteRenderer>();
        fillSprite.sprite = SpriteLibrary.Bar;
        fillSprite.color = Color.Hex("ffd23f");
        fillSprite.sortingOrder = SortingOrders.ReloadFill;
        // Thinner than the background's 0.6, which leaves a dark rim of 0.075 of the sprite's
        // height above and below.
        fill.transform.localScale = new Vector3(1f, 0.45f, 1f);
        var fillView = reload.AddComponent<SliderSpriteFill>();
        fillView.slider = slider;
        fillView.fill = fill.transform;
        // The sprite's unscaled width fits because the background and the reload bar keep an x
        // scale of 1; scaling either in x would make the fill and its background disagree.
        fillView.width = SpriteLibrary.Bar.size.X;

        var gun = turret.AddComponent<Turret>();
        gun.rotationSpeed = CombatTuning.RotationSpeed;
        gun.shootRange = CombatTuning.ShootRange;
        gun.angleToFire = CombatTuning.AngleToFire;
        gun.bullet = CombatTemplates.Bullet;
        // The gun and the fill view hold the same slider, which is their only link: the gun needs
        // no reference to the bar's sprites.
        gun.reloadBar = slider;
    }

    /// <summary>
    /// Callers change the result afterwards. Whatever they leave alone keeps the values set here or
    /// the emitter's own defaults, as the boost flame's endSizeFactor does.
    /// </summary>
    private static ParticleEmitter Emitter(string name, Transform parent, Vector3 localPosition)
    {
        var emitterObject = new GameObject(name);
        emitterObject.transform.SetParent(parent, false);
        emitterObject.transform.localPosition = localPosition;
        var emitter = emitterObject.AddComponent<ParticleEmitter>();
        emitter.rateOverTime = 0f;
        emitter.playOnAwake = true;
        emitter.sprite = SpriteLibrary.SoftDot;
        return emitter;
    }

    /// <summary>
    /// Keeps the sprite's red, green and blue and replaces only its alpha. The scale is
    /// overwritten, not multiplied, so a scale set on the target elsewhere is lost; a target
    /// without a sprite renderer is still scaled.
    /// </summary>
    private static void Tint(GameObject target, float alpha, float scale)
    {
        var renderer = target.GetComponent<SpriteRenderer>();
        if (renderer != null)
        {
            renderer.color = renderer.color.WithAlpha(alpha);
        }
        target.transform.localScale = new Vector3(scale, scale, 1f);
    }
}
