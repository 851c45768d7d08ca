namespace SupplyRun.Server.Dashboard;

/// <summary>The game's analytics event names that the dashboard reads.</summary>
internal static class GameEvents
{
    public const string SessionStart = "SESSION_START";
    public const string SessionEnd = "SESSION_END";

    /// <summary>The boot of one launch, in the order the game sends it.</summary>
    public static readonly IReadOnlyList<string> BootSteps = [SessionStart, "CONFIG_LOADED", "MEDIATION_INITIALIZED", "ADS_INITIALIZED"];

    /// <summary>The ad unit types that end the ad events' names.</summary>
    public static readonly IReadOnlyList<string> AdFormats = ["BANNER", "INTER", "RV"];

    /// <summary>The status name that a show request's comment carries when an ad was ready to show.</summary>
    public const string ReadyStatus = "Ready";

    public static string Loaded(string format) => "AD_LOADED_" + format;

    public static string Failed(string format) => "AD_FAILED_" + format;

    public static string Closed(string format) => "AD_CLOSED_" + format;

    /// <summary>The show request's event, named after the ad manager's own word for the unit.</summary>
    public static string ShowCalled(string format) => "SHOW_" + format + "_CALLED";

    /// <summary>Every name the game sends, for the filter of the latest events.</summary>
    public static IReadOnlyList<string> All { get; } =
    [
        .. BootSteps,
        .. AdFormats.Select(ShowCalled),
        .. AdFormats.Select(Loaded),
        .. AdFormats.Select(Failed),
        Closed("INTER"),
        Closed("RV"),
        SessionEnd,
    ];
}
