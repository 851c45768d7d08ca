namespace SupplyRun.Game.Scenes;

/// <summary>
/// The world's drawing order, back to front: a higher order draws over a lower one. Kept in one table so that a
/// new layer finds its place among the others.
/// </summary>
public static class SortingOrders
{
    public const int Road = -100;
    public const int DistanceMarkerLine = -50;
    public const int DeathSplat = 2;
    public const int DeathBurst = 3;
    public const int Pickup = 4;
    public const int Zombie = 5;
    public const int ZombieHealthBack = 6;
    public const int ZombieHealthFill = 7;
    public const int Bullet = 8;
    public const int BoostFlame = 9;
    public const int Truck = 10;

    /// <summary>The wheels and the spent shells, over the truck's body and under the turret.</summary>
    public const int Wheels = 11;
    public const int Shells = 11;
    public const int TurretBarrel = 12;
    public const int TurretBase = 13;
    public const int MuzzleFlash = 14;
    public const int ReloadBack = 15;
    public const int ReloadFill = 16;
    public const int SupplyEffect = 20;
    public const int Flash = 25;
    public const int SpeedLines = 30;

    /// <summary>The loading screen's canvas, over everything.</summary>
    public const int LoadingCanvas = 100;
}
