namespace SupplyRun.Game.Scenes.Game;

/// <summary>
/// The game's physics layers. Zombies, bullets and scrap only matter to the truck, and bullets to zombies, so
/// the crowds of them never test each other (the truck stays on the default layer and meets everything).
/// </summary>
public static class PhysicsLayers
{
    public const int Enemies = 8;
    public const int Bullets = 9;
    public const int Pickups = 10;

    /// <summary>Tells the physics which of the layers never meet; done as the game scene is built.</summary>
    public static void Apply()
    {
        Physics2D.IgnoreLayerCollision(Enemies, Enemies);
        Physics2D.IgnoreLayerCollision(Bullets, Bullets);
        Physics2D.IgnoreLayerCollision(Pickups, Pickups);
        Physics2D.IgnoreLayerCollision(Enemies, Pickups);
        Physics2D.IgnoreLayerCollision(Bullets, Pickups);
    }
}
