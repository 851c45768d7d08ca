namespace SupplyRun.Game.Progression;

/// <summary>The upgrades' keys, which are also their saved keys and the names on their buttons.</summary>
public static class UpgradeNames
{
    public const string Fuel = "Fuel";
    public const string Storage = "Storage";
    public const string FireRate = "Fire Rate";
    public const string Offline = "Offline";

    /// <summary>Every upgrade, in the order of the economy's parallel arrays.</summary>
    public static IReadOnlyList<string> All { get; } = [Fuel, Storage, FireRate, Offline];
}
