namespace SupplyRun.Game.Tuning;

/// <summary>The upgrades' keys, level-1 values and per-level increments, by position.</summary>
public static class UpgradeTuning
{
    /// <summary>Upgrade keys; the callers read "Fuel" with increment 0, "Storage" with 1, "Fire Rate" and "Offline" with 2.</summary>
    public static readonly string[] Keys = ["Fuel", "Storage", "Fire Rate", "Offline"];

    /// <summary>Level-1 values: boost bonus in metres, storage slots, shots per second, cash per minute away.</summary>
    public static readonly float[] BaseValues = [15f, 5f, 1.5f, 5f];

    /// <summary>What one level adds, by position.</summary>
    public static readonly float[] Increments = [10f, 1f, 0.25f, 2f];
}
