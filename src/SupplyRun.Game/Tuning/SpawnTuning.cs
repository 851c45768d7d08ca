namespace SupplyRun.Game.Tuning;

/// <summary>How densely the road is filled as the truck climbs.</summary>
public static class SpawnTuning
{
    /// <summary>Range of the road distance between two zombies; one gap is rolled per run.</summary>
    public static Vector2 DistanceBetweenZombiesMinMax = new(2.5f, 4f);

    /// <summary>
    /// Range of the road distance between two supply crates; rolled anew after each crate. About 4.5 s of
    /// driving per crate, so a first storage of 5 slots lasts about half a minute if every crate is taken.
    /// </summary>
    public static Vector2 DistanceBetweenScrapsMinMax = new(7f, 11f);

    /// <summary>Added to each side of the zombie spawn band (negative narrows it towards the road's middle).</summary>
    public static float EnemyXOffset = -4f;

    /// <summary>Clones made ahead for each pooled template.</summary>
    public static int PoolCount = 10;

    /// <summary>Cash range of a zombie kill before the distance multiplier.</summary>
    public static (int min, int max) ZombieScrapValue = (10, 20);

    /// <summary>Cash range of a supply crate before the distance multiplier.</summary>
    public static (int min, int max) PickupScrapValue = (10, 30);
}
