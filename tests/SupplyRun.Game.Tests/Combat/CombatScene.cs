using SupplyRun.Game.Combat;
using SupplyRun.Game.Run;

namespace SupplyRun.Game.Tests.Combat;

/// <summary>The game scene's menu set up for combat checks: no menu zombies, still zombies placed by hand.</summary>
internal static class CombatScene
{
    public static Turret Turret => GameRun.Truck.turret!;

    public static Vector2 TurretPosition => new(Turret.transform.position.X, Turret.transform.position.Y);

    /// <summary>Stops the menu's zombie trickle so only the zombies a test places are on the road.</summary>
    public static void QuietMenu() => GameObject.Find("PreGameZombies")?.SetActive(false);

    /// <summary>Switches the truck's turret on as the boost would, unloaded so it only aims.</summary>
    public static Turret ArmTurret(bool loaded = false)
    {
        QuietMenu();
        GameRun.Gm.gameStarted = true;
        var turret = Turret;
        turret.deactivated = false;
        if (!loaded)
        {
            turret.rateOfFire = 0f;
            turret.rateOfFireSet = 1000f;
        }
        return turret;
    }

    /// <summary>A zombie from the pool, standing still at <paramref name="offset"/> from the turret.</summary>
    public static Enemy PlaceZombie(Vector2 offset)
    {
        var zombie = Pool.pool.GetObject(GameRun.Gm.zombie);
        var enemy = zombie.GetComponent<Enemy>()!;
        enemy.speed = 0f;
        var at = TurretPosition + offset;
        zombie.transform.position = new Vector3(at, 0f);
        return enemy;
    }
}
