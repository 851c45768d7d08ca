namespace SupplyRun.Game.Tuning;

/// <summary>The turret, its bullets and the zombies.</summary>
public static class CombatTuning
{
    /// <summary>
    /// Degrees the turret's axis turns per second. Fast enough to swing across the whole firing cone in about
    /// a third of a second, so the reload (not the turning) sets the pace and "Fire Rate" is felt at once.
    /// </summary>
    public static float RotationSpeed = 360f;

    /// <summary>Targets must be closer than this (world units): about two thirds of the view ahead of the truck.</summary>
    public static float ShootRange = 10f;

    /// <summary>Half-angle of the firing cone around straight up, in degrees.</summary>
    public static float AngleToFire = 60f;

    /// <summary>Bullet flight speed in world units per second; a shot crosses the range in half a second.</summary>
    public static float BulletSpeed = 20f;

    /// <summary>Health points a bullet takes; zombies have 1 per 3 steps of the distance multiplier.</summary>
    public static int BulletDamage = 1;

    /// <summary>Seconds a bullet that hits nothing flies before it returns to the pool.</summary>
    public static float BulletLifetime = 1.5f;

    /// <summary>Walking speed of a zombie down the road, world units per second.</summary>
    public static float ZombieSpeed = 1.5f;

    /// <summary>Seconds a dead zombie lies before it starts to fade.</summary>
    public static float ZombieDelayToFade = 0.5f;

    /// <summary>Rate factor of the dead zombie's fade (1 fades to nothing in about 11 seconds; 3 in about 4).</summary>
    public static float ZombieFadeSpeed = 3f;

    /// <summary>Seconds between two zombies on the menu.</summary>
    public static float PreGameZombieInterval = 3f;
}
