namespace SupplyRun.Game.Tuning;

/// <summary>Designer values of the ads.</summary>
public static class AdsTuning
{
    /// <summary>Shows the banner every time it (re)loads; off leaves the banner loaded but hidden.</summary>
    public static bool AutoShowBanner = true;

    /// <summary>
    /// Ad unit identifiers placed on the ad manager. The remote configuration's identifiers always replace them
    /// before any use; these only say what the scene carries.
    /// </summary>
    public static string AndroidBannerId = "banner-unit-placeholder";

    public static string AndroidRVId = "rewarded-unit-placeholder";

    public static string AndroidInterId = "interstitial-unit-placeholder";

    /// <summary>What a watched rewarded video multiplies the end-of-run total (and the offline earnings) by; at least 1.</summary>
    public static int RvMultiplier = 2;
}
