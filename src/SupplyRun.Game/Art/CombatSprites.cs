namespace SupplyRun.Game.Art;

/// <summary>The sprites of the combat effects and the upgrade icons, painted once on first use.</summary>
public static class CombatSprites
{
    private const float WorldPpu = 100f;

    private static readonly Lazy<Sprite> muzzleFlash = new(() => Make(CombatArt.PaintMuzzleFlash, "MuzzleFlash", new Vector2(0.5f, 0.05f)));
    private static readonly Lazy<Sprite> shell = new(() => Make(CombatArt.PaintShell, "Shell"));
    private static readonly Lazy<Sprite> healthBar = new(() => Make(CombatArt.PaintHealthBar, "HealthBar"));
    private static readonly Lazy<Sprite[]> upgradeIcons = new(() =>
    [
        Make(UpgradeIconArt.PaintFuel, "FuelIcon"),
        Make(UpgradeIconArt.PaintStorage, "StorageUpgradeIcon"),
        Make(UpgradeIconArt.PaintFireRate, "FireRateIcon"),
        Make(UpgradeIconArt.PaintOffline, "OfflineIcon"),
    ]);

    /// <summary>The flame at the muzzle; its pivot is at the flame's base.</summary>
    public static Sprite MuzzleFlash => muzzleFlash.Value;

    public static Sprite Shell => shell.Value;

    /// <summary>One unit wide; the zombies' health bar stretches it.</summary>
    public static Sprite HealthBar => healthBar.Value;

    /// <summary>The icons of "Fuel", "Storage", "Fire Rate" and "Offline", in that order.</summary>
    public static Sprite[] UpgradeIcons => upgradeIcons.Value;

    /// <summary>Paints every sprite now.</summary>
    public static void Warm()
    {
        SpriteLibrary.Paint(MuzzleFlash, Shell, HealthBar);
        SpriteLibrary.Paint(UpgradeIcons);
    }

    private static Sprite Make(Func<Painter> paint, string name, Vector2? pivot = null) =>
        SpriteLibrary.Make(paint, name, WorldPpu, pivot);
}
