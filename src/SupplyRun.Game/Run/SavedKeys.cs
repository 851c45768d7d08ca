namespace SupplyRun.Game.Run;

/// <summary>The key-value store keys of the run: banked cash, first-run flag and the log-off time.</summary>
public static class SavedKeys
{
    /// <summary>Banked cash (integer).</summary>
    public const string Scrap = "Scrap";

    /// <summary>0 or absent until the onboarding has been shown, then 1 (integer).</summary>
    public const string FirstTime = "FirstTime";

    /// <summary>Last known server time, decimal seconds since 1970 UTC (string).</summary>
    public const string LogOffTime = "LogOffTime";

    /// <summary>1 after an offline-earnings calculation, 0 after a quit (integer, read by nothing).</summary>
    public const string LoggedOff = "LoggedOff";
}
