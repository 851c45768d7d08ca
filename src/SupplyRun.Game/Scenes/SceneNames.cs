namespace SupplyRun.Game.Scenes;

/// <summary>The names of the scene objects that behaviours look up by name; the scene builders give them these names.</summary>
public static class SceneNames
{
    /// <summary>Where the end screen's pop-ups are thrown from (and pooled under).</summary>
    public const string EndPopupSpawnPoint = "EndPopupSpawnPoint";

    /// <summary>The menu's title banner, which slides away when a run starts.</summary>
    public const string PregameTopBanner = "PregameTopBanner";

    /// <summary>The animator state of <see cref="PregameTopBanner"/> that slides it away.</summary>
    public const string PregameTopBannerMoveUp = "MoveUp";

    /// <summary>The turret's pivot on the truck.</summary>
    public const string GunAxis = "GunAxis";

    /// <summary>The point at the truck's back where collected supplies fly to.</summary>
    public const string SupplyGoal = "SupplyGoal";

    /// <summary>The end screen's dismiss button.</summary>
    public const string NoThanksButton = "NoThanksButton";

    /// <summary>The parts of an upgrade card.</summary>
    public const string UpgradeIcon = "Icon";
    public const string UpgradeNameText = "NameText";
    public const string UpgradeLevelText = "LevelText";
    public const string UpgradePriceText = "PriceText";

    /// <summary>The card of the upgrade with that button name.</summary>
    public static string UpgradeCard(string buttonName) => buttonName + "Upgrade";

    /// <summary>The buy button of the upgrade with that button name.</summary>
    public static string BuyButton(string buttonName) => buttonName + "Button";
}
