namespace SupplyRun.Game.Combat;

/// <summary>The truck's turret; switched on by the truck at the end of its boost.</summary>
public sealed class Turret : Behaviour
{
    public bool deactivated = true;

    public void DeactivateTurret() => deactivated = true;
}
