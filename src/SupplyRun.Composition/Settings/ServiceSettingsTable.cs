/*
 * Describes the game's settings as rows, each pairing a key and help text with a function that
 * puts a string into a ServiceSettings and one that reads it back as text. A setter returns null
 * when the value was taken, else a phrase saying what is wrong with it. The service rows do their
 * own parsing here, while the ad rows hand key and value on to MediationSettings. The rows are
 * built once, into the layers that each command line shares; the values themselves live in the
 * ServiceSettings passed in.
 */
using System.Globalization;
using SupplyRun.Game.Services.Settings;
using SupplyRun.Sdk.Mediation;
using SupplyRun.Settings;

namespace SupplyRun.Composition.Settings;

/// <summary>
/// Every setting of the game, read from built-in defaults, settings.json beside the executable, SUPPLYRUN_&lt;Key&gt;
/// variables and <c>--Key value</c> options: where the services live, their keys and time-outs, the data folder,
/// and how the simulated mediation SDK's networks answer.
/// </summary>
public static class ServiceSettingsTable
{
    public const string FileName = "settings.json";

    /// <summary>
    /// Must stay above Layers: static initializers run in textual order, and building Layers
    /// enumerates Mediation(), which loops over this array and would find it null.
    /// </summary>
    private static readonly (string Prefix, string Unit, string AUnit, Func<MediationSettings, AdUnitBehaviour> Of)[] AdUnits =
    [
        ("Banner", "banner", "a banner", mediation => mediation.Banner),
        ("Inter", "interstitial", "an interstitial", mediation => mediation.Interstitial),
        ("Rv", "rewarded video", "a rewarded video", mediation => mediation.Rewarded),
    ];

    public static LayeredSettings<ServiceSettings> Layers { get; } = new([.. Services(), .. Mediation()]);

    /// <summary>The settings file beside the executable and this process's environment.</summary>
    public static SettingsSources Sources => SettingsSources.OfThisProcess(FileName);

    /// <summary>A command line with every game setting; the executable or tool adds its own options to it.</summary>
    public static FrontDoor<ServiceSettings> FrontDoor(string name, string description) =>
        new(name, description, Layers, () => new ServiceSettings(), hasSettingsFile: true);

    /// <summary>
    /// The last function of a row gives display text. For a blank value it names the fallback in
    /// words, so its result is not always something the setter would accept.
    /// </summary>
    private static IEnumerable<Setting<ServiceSettings>> Services() =>
    [
        new("JsonConfUrl", "URL of the remote configuration document",
            (s, v) => Url(v, url => s.JsonConfUrl = url, trimBase: false), s => Or(s.JsonConfUrl, "the embedded server's /config/app.json")),
        new("TimeServiceBase", "scheme and host of the UTC time service (/api/timezone/Etc/UTC is added)",
            (s, v) => Url(v, url => s.TimeServiceBase = url, trimBase: true), s => Or(s.TimeServiceBase, "the embedded server")),
        new("EventsServerBase", "scheme and host of the events server (/pendra/sendEvent/tolve/events is added)",
            (s, v) => Url(v, url => s.EventsServerBase = url, trimBase: true), s => Or(s.EventsServerBase, "the embedded server")),
        new("APIKEY", "the attribution SDK's key; only its SHA-256 leaves the game",
            (s, v) => Set(() => s.APIKEY = v), s => s.APIKEY, secret: true),
        new("MediationSdkKey", "the ad-mediation SDK's key (86 letters, digits, - and _); settings.json ships the simulated SDK's development key",
            (s, v) => Set(() => s.MediationSdkKey = v), s => s.MediationSdkKey, secret: true),
        new("HttpTimeoutSeconds", "time-out of every HTTP request in seconds (above 0, at most 600)",
            Timeout, s => Number(s.HttpTimeoutSeconds)),
        new("DataDir", "folder of the saves and of the embedded server's event store",
            Folder, s => Or(s.DataDir, "$XDG_DATA_HOME/SupplyRun, else ~/.local/share/SupplyRun")),
    ];

    /// <summary>The simulated mediation SDK's settings: <see cref="MediationSettings.Keys"/>, each with its help line.</summary>
    private static IEnumerable<Setting<ServiceSettings>> Mediation()
    {
        // Prefix and suffix join into the key, so "Rv" with "FillRate" gives RvFillRate; three
        // units with four rows each make twelve settings. The loop variables are new in each pass,
        // so each stored lambda keeps its own unit's selector.
        foreach (var (prefix, unit, aUnit, of) in AdUnits)
        {
            yield return AdSetting(prefix + "FillRate", $"share of {unit} loads that get an ad (0 to 1)", m => of(m).FillRate);
            yield return AdSetting(prefix + "LoadLatencySeconds", $"seconds from {aUnit} load request to its answer (0 to 3600)", m => of(m).LoadLatencySeconds);
            yield return AdSetting(prefix + "TimeoutRate", $"share of {unit} loads that get no answer and time out (0 to 1)", m => of(m).TimeoutRate);
            yield return AdSetting(prefix + "DisplayFailureRate", $"share of {unit} shows that fail to display (0 to 1)", m => of(m).DisplayFailureRate);
        }

        // Written out because AdSetting reads only numbers. The literals keep the text in lower
        // case, where bool.ToString() would give "True".
        yield return new("RvRewardBeforeHidden", "true: a rewarded video's reward comes when the video ends; false: after the ad is hidden",
            (s, v) => s.Mediation.TrySet("RvRewardBeforeHidden", v), s => s.Mediation.Rewarded.RewardBeforeHidden ? "true" : "false");
        yield return AdSetting("AdLoadTimeoutSeconds", "seconds after which an unanswered ad load fails with a time-out", m => m.LoadTimeoutSeconds);
        yield return AdSetting("BannerRefreshSeconds", "seconds between a banner's loads once it shows an ad", m => m.BannerRefreshSeconds);
        yield return AdSetting("InterCloseDelaySeconds", "seconds before an interstitial's close control appears (0 to 3600)", m => m.InterstitialCloseDelaySeconds);
        yield return AdSetting("RvVideoSeconds", "length of a rewarded video in seconds; it must run to the end to earn the reward", m => m.RewardedVideoSeconds);
    }

    /// <summary>
    /// Writing goes by key and reading by selector, so both must point at the same value or the
    /// setting would show another one's. The ranges in the descriptions are only text here;
    /// TrySet's answer is returned as it is.
    /// </summary>
    private static Setting<ServiceSettings> AdSetting(string key, string description, Func<MediationSettings, double> value) =>
        new(key, description, (s, v) => s.Mediation.TrySet(key, v), s => Number(value(s.Mediation)));

    /// <summary>
    /// Turns a plain assignment into a setter that accepts any text, the empty one included.
    /// </summary>
    private static string? Set(Action set)
    {
        set();
        return null;
    }

    private static string? Url(string value, Action<string> set, bool trimBase)
    {
        // Empty is a valid value meaning unset, and has to be caught before the parse, which would
        // reject it.
        if (value.Length == 0)
        {
            set("");
            return null;
        }

        // The scheme test is needed because other absolute URIs, such as file or ftp ones, parse
        // too. The parsed Uri serves only this check; the text is stored as typed, apart from the
        // trimmed slashes.
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return "is not an absolute http or https URL";
        }

        // The services add their paths to the base URLs, so a trailing slash would double up.
        set(trimBase ? value.TrimEnd('/') : value);
        return null;
    }

    private static string? Timeout(ServiceSettings settings, string value)
    {
        // The range is tested as a negated "inside" so that NaN, which parses as a double, fails
        // as well. The invariant culture reads "2.5" alike on every machine and refuses "2,5".
        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !(seconds > 0 && seconds <= 600))
        {
            return "must be a number of seconds above 0 and at most 600";
        }

        settings.HttpTimeoutSeconds = seconds;
        return null;
    }

    private static string? Folder(ServiceSettings settings, string value)
    {
        // Path.GetFullPath throws on an empty string, so the unset case is handled first.
        if (value.Length == 0)
        {
            settings.DataDir = "";
            return null;
        }

        try
        {
            // A relative path is fixed against the current directory now, so a later change of
            // directory does not move the data. If this throws, DataDir keeps its previous value.
            // Nothing checks that the folder exists.
            settings.DataDir = Path.GetFullPath(value);
            return null;
        }
        catch (Exception exception) when (exception is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "is not a usable folder path";
        }
    }

    /// <summary>
    /// For display only: the fallback text is never stored in the settings.
    /// </summary>
    private static string Or(string value, string unset) => value.Length > 0 ? value : unset;

    /// <summary>
    /// Uses the same culture as the parse in Timeout, so a shown 0.5 can be typed back in.
    /// </summary>
    private static string Number(double value) => value.ToString(CultureInfo.InvariantCulture);
}
