using SupplyRun.Engine.Hosting;
using SupplyRun.Sdk.Attribution;
using SupplyRun.Sdk.Mediation;

namespace SupplyRun.Game.Services.Settings;

/// <summary>
/// Where the publisher services live and how the game talks to them. The executable fills one from its
/// defaults, settings.json, SUPPLYRUN_* variables and the command line; the services read <see cref="Current"/>.
/// The two keys are secrets: <see cref="ToString"/> never shows them.
/// </summary>
public sealed class ServiceSettings
{
    private static readonly ContextLocal<ServiceSettings> currentOfHost = new(() => new ServiceSettings(), carriedToSuccessor: true);

    /// <summary>The settings the running game (its host) uses.</summary>
    public static ServiceSettings Current
    {
        get => currentOfHost.Value;
        set => currentOfHost.Value = value;
    }

    /// <summary>Full URL of the remote configuration document.</summary>
    public string JsonConfUrl { get; set; } = "";

    /// <summary>Scheme and host of the UTC time service ("/api/timezone/Etc/UTC" is appended).</summary>
    public string TimeServiceBase { get; set; } = "";

    /// <summary>Scheme and host of the events server ("/pendra/sendEvent/tolve/events" is appended).</summary>
    public string EventsServerBase { get; set; } = "";

    /// <summary>The attribution SDK's API key. Secret.</summary>
    public string APIKEY { get; set; } = "";

    /// <summary>
    /// The ad-mediation SDK key (86 letters, digits, '-' and '_'). Secret, and never built in: the executable ships
    /// the simulated SDK's development key in the settings.json beside it; a release sets its own.
    /// </summary>
    public string MediationSdkKey { get; set; } = "";

    /// <summary>How the simulated mediation SDK's networks answer (fill, latency, failures, reward order) and its ad timings.</summary>
    public MediationSettings Mediation { get; set; } = new();

    /// <summary>Time-out of every HTTP request, in seconds.</summary>
    public double HttpTimeoutSeconds { get; set; } = 10;

    /// <summary>Folder of the saved state; empty for the user's data folder.</summary>
    public string DataDir { get; set; } = "";

    /// <summary>Makes <paramref name="settings"/> the running game's settings and hands them to the HTTP client and the attribution SDK.</summary>
    public static void Apply(ServiceSettings settings)
    {
        Current = settings;
        HttpRequest.DefaultTimeout = TimeSpan.FromSeconds(settings.HttpTimeoutSeconds);
        AttributionSdk.ServerBase = settings.EventsServerBase;
        MediationSdk.Settings = settings.Mediation;
    }

    public ServiceSettings Clone()
    {
        var copy = (ServiceSettings)MemberwiseClone();
        copy.Mediation = Mediation.Clone();
        return copy;
    }

    /// <summary>The settings for a log line: every value except the keys, which only say whether they are set.</summary>
    public override string ToString() =>
        $"JsonConfUrl={ForLog(JsonConfUrl)} TimeServiceBase={ForLog(TimeServiceBase)} EventsServerBase={ForLog(EventsServerBase)} " +
        $"APIKEY={(APIKEY.Length > 0 ? "(set)" : "(not set)")} MediationSdkKey={(MediationSdkKey.Length > 0 ? "(set)" : "(not set)")} " +
        $"HttpTimeoutSeconds={HttpTimeoutSeconds} DataDir={(DataDir.Length > 0 ? DataDir : "(default)")}";

    /// <summary>A URL for a log line: without user information or query, which may carry credentials.</summary>
    public static string ForLog(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return url;
        }

        var shown = uri.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped);
        return !url.EndsWith('/') && shown.EndsWith('/') ? shown.TrimEnd('/') : shown;
    }
}
