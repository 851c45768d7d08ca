using SupplyRun.Game.Progression;

namespace SupplyRun.Game.Tuning;

/// <summary>
/// The upgrades and their prices. All arrays are parallel, one entry per upgrade, in the order of the keys.
/// The callers read "Fuel" with the increment at position 0, "Storage" with 1, and both "Fire Rate" and
/// "Offline" with position 2; so that the "Offline" label and the offline earnings agree, the increments at
/// positions 2 and 3 are the same.
/// </summary>
public static class EconomyTuning
{
    /// <summary>The upgrade keys, which are also their saved keys.</summary>
    public static readonly string[] Keys = [.. UpgradeNames.All];

    /// <summary>The names on the buttons; the name followed by "Button" names the buy button.</summary>
    public static readonly string[] ButtonNames = [.. UpgradeNames.All];

    /// <summary>
    /// Level-1 values: the start boost's extra metres (the boost heads for this + 10), storage slots, turret
    /// shots per second, cash per minute away.
    /// </summary>
    public static float[] BaseValues = [15f, 5f, 1.5f, 5f];

    /// <summary>
    /// What one level adds: +10 m of boost (the run starts further up, at a higher payout multiplier),
    /// +1 storage slot (one more crate before the storage ends the run), +0.5 shots per second (a third
    /// faster at first, seen on the reload bar; it decides how far the turret keeps up once zombies take 2
    /// and 3 hits beyond 60 m and 120 m), +0.5 $/min away.
    /// </summary>
    public static float[] Increments = [10f, 1f, 0.5f, 0.5f];

    /// <summary>
    /// Level-1 prices. A first run of a player who takes every crate lasts about 35 to 40 s (to about 75 m,
    /// multiplier 4) and banks about 1700 with the tally, so with the 100 granted at the start one upgrade
    /// is affordable after the first run and the next after the second. A bought level makes a run bank
    /// about 20 to 30 % more (Fuel: +10 m at the start; Storage: one more crate, about +4 s), and prices grow
    /// faster than that, so later levels take a few runs each. Measured on the headless host: Fuel 3,
    /// Storage 4 reaches about 170 m in 75 s; without Fire Rate levels a zombie gets through near 190 m,
    /// because from 120 m on zombies take 3 hits.
    /// </summary>
    public static int[] BasePrices = [1000, 1200, 1100, 1500];

    /// <summary>Price factor per level for every key but "Fuel" (its entry here is unused).</summary>
    public static float[] PriceMultipliers = [1.7f, 1.8f, 1.7f, 1.6f];

    /// <summary>Price factor per level used for "Fuel" (the entry at its position, else the last).</summary>
    public static float[] FuelMultipliers = [1.7f];

    /// <summary>Divides the view's half-height into the crates' sway across the road (2: the whole road).</summary>
    public static float PickupSwayDivider = 2f;

    /// <summary>Speed a collected crate first flies at, towards the truck's load area (world units per second).</summary>
    public static float SupplyFlightStartSpeed = 2f;

    /// <summary>Cruising speed of the crate's flight.</summary>
    public static float SupplyFlightSpeedGoal = 4f;

    /// <summary>Change of the flight speed per second towards the cruising speed.</summary>
    public static float SupplyFlightSpeedUp = 4f;
}
