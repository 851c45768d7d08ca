/*
 * Turns layered text sources into one ServiceSettings. Read clones the defaults and runs the file,
 * the environment and the command line over the clone in that order, so a later layer simply
 * overwrites an earlier one. Each layer reduces its input to a key as spelled in Keys plus a
 * string, and all meet in Apply, which stores the value or adds a line to the caller's problem
 * list. WithoutSettings walks the arguments separately and has to agree with ApplyCommandLine on
 * which of them belong to a setting.
 */
using System.Globalization;
using System.Text.Json;
using SupplyRun.Sdk.Mediation;

namespace SupplyRun.Game.Services.Settings;

/// <summary>
/// Layers the service settings in rising priority: the given defaults, the settings file (a flat JSON object),
/// environment variables "SUPPLYRUN_" + key, and command-line options "--key value" (or "--key=value").
/// Keys match without regard to case. A value that cannot be used is reported in <c>problems</c> (never with
/// the value of a key) and the lower layer's value stays. Options that are not settings are left alone.
/// </summary>
public static class ServiceSettingsReader
{
    public const string EnvironmentPrefix = "SUPPLYRUN_";

    /// <summary>
    /// Match returns these exact spellings and the switch in Apply compares them case-sensitively.
    /// A key added here without a case there falls through to the mediation settings.
    /// </summary>
    public static readonly IReadOnlyList<string> Keys =
        ["JsonConfUrl", "TimeServiceBase", "EventsServerBase", "APIKEY", "MediationSdkKey", "HttpTimeoutSeconds", "DataDir", .. MediationSettings.Keys];

    /// <summary>
    /// Apply leaves the value out of the problem line for these keys, so a new secret has to be
    /// listed here too.
    /// </summary>
    private static readonly HashSet<string> SecretKeys = new(["APIKEY", "MediationSdkKey"], StringComparer.OrdinalIgnoreCase);

    public static ServiceSettings Read(
        ServiceSettings defaults,
        string? settingsFileText,
        IReadOnlyDictionary<string, string> environment,
        IReadOnlyList<string> args,
        List<string> problems)
    {
        // The clone, which copies the mediation settings as well, keeps the caller's defaults
        // unchanged.
        var settings = defaults.Clone();
        // Null skips the layer silently, whereas an empty text is parsed and reported as invalid
        // JSON.
        if (settingsFileText != null)
        {
            ApplyFile(settings, settingsFileText, problems);
        }

        foreach (var key in Keys)
        {
            foreach (var (name, value) in environment)
            {
                // Scanning all names ignores case whatever comparer the dictionary has. If two
                // names differ only in case, both are applied and the one enumerated last wins.
                if (string.Equals(name, EnvironmentPrefix + key, StringComparison.OrdinalIgnoreCase))
                {
                    Apply(settings, key, value, "environment variable " + name, problems);
                }
            }
        }

        ApplyCommandLine(settings, args, problems);
        return settings;
    }

    /// <summary>The command line without the settings options and their values, for parsers of other options.</summary>
    public static string[] WithoutSettings(IReadOnlyList<string> args)
    {
        var rest = new List<string>(args.Count);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || Match(arg[2..].Split('=')[0]) == null)
            {
                rest.Add(arg);
                continue;
            }

            // Skips a value given as its own argument, under the same condition by which
            // ApplyCommandLine takes one: "--DataDir saves extra" leaves only "extra".
            if (!arg.Contains('=', StringComparison.Ordinal) && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                i++;
            }
        }

        return [.. rest];
    }

    private static void ApplyFile(ServiceSettings settings, string text, List<string> problems)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException exception)
        {
            problems.Add("settings.json is not valid JSON and was ignored: " + exception.Message);
            return;
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                problems.Add("settings.json must hold one JSON object and was ignored.");
                return;
            }

            // A key that appears twice is applied twice, so its last usable value stays.
            foreach (var member in document.RootElement.EnumerateObject())
            {
                var key = Match(member.Name);
                if (key == null)
                {
                    problems.Add($"settings.json: unknown setting \"{member.Name}\" ignored.");
                    continue;
                }

                // A number keeps its raw text, so 2.5 and "2.5" take the same path through Apply.
                // True, null, arrays and objects become null and are reported below.
                var value = member.Value.ValueKind switch
                {
                    JsonValueKind.String => member.Value.GetString(),
                    JsonValueKind.Number => member.Value.GetRawText(),
                    _ => null,
                };
                if (value == null)
                {
                    problems.Add($"settings.json: \"{key}\" must be a string or a number; ignored.");
                    continue;
                }

                Apply(settings, key, value, "settings.json", problems);
            }
        }
    }

    private static void ApplyCommandLine(ServiceSettings settings, IReadOnlyList<string> args, List<string> problems)
    {
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                continue;
            }

            var name = arg[2..];
            string? value = null;
            // Only the first '=' separates, so "--DataDir=a=b" gives the value "a=b". "--DataDir="
            // gives an empty value, which counts as given.
            var equals = name.IndexOf('=', StringComparison.Ordinal);
            if (equals >= 0)
            {
                value = name[(equals + 1)..];
                name = name[..equals];
            }

            var key = Match(name);
            if (key == null)
            {
                continue;
            }

            if (value == null)
            {
                // An argument beginning with "--" is taken as the next option, so such a value can
                // only be passed as "--key=value".
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    problems.Add($"Command line: --{key} needs a value; ignored.");
                    continue;
                }

                value = args[++i];
            }

            Apply(settings, key, value, "command line", problems);
        }
    }

    private static string? Match(string name)
    {
        foreach (var key in Keys)
        {
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase))
            {
                return key;
            }
        }

        return null;
    }

    private static void Apply(ServiceSettings settings, string key, string value, string source, List<string> problems)
    {
        var trimmed = value.Trim();
        // Null means the value was stored; otherwise the text completes the problem line, as in:
        // command line: HttpTimeoutSeconds ("0") must be a number of seconds above 0 and at most
        // 600; ignored.
        string? why = key switch
        {
            "JsonConfUrl" => TrySetUrl(trimmed, v => settings.JsonConfUrl = v, trimBase: false),
            "TimeServiceBase" => TrySetUrl(trimmed, v => settings.TimeServiceBase = v, trimBase: true),
            "EventsServerBase" => TrySetUrl(trimmed, v => settings.EventsServerBase = v, trimBase: true),
            "APIKEY" => Set(() => settings.APIKEY = trimmed),
            "MediationSdkKey" => Set(() => settings.MediationSdkKey = trimmed),
            "HttpTimeoutSeconds" => TrySetTimeout(trimmed, settings),
            "DataDir" => TrySetFolder(trimmed, settings),
            _ => settings.Mediation.TrySet(key, trimmed),
        };

        if (why != null)
        {
            var shown = SecretKeys.Contains(key) ? "" : $" (\"{value}\")";
            problems.Add($"{source}: {key}{shown} {why}; ignored.");
        }
    }

    private static string? Set(Action set)
    {
        set();
        return null;
    }

    private static string? TrySetUrl(string value, Action<string> set, bool trimBase)
    {
        // An empty value is accepted, which lets a higher layer clear a URL set by a lower one.
        if (value.Length == 0)
        {
            set("");
            return null;
        }

        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return "is not an absolute http or https URL";
        }

        // The services append their paths to the base URLs, so a trailing slash would double up.
        set(trimBase ? value.TrimEnd('/') : value);
        return null;
    }

    private static string? TrySetTimeout(string value, ServiceSettings settings)
    {
        // The invariant culture makes "2.5" parse alike on every machine. The range is written as
        // a negated "inside" test because NaN fails both comparisons and is thus refused; infinity
        // fails the upper bound. TimeSpan.FromSeconds would throw on either.
        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !(seconds > 0 && seconds <= 600))
        {
            return "must be a number of seconds above 0 and at most 600";
        }

        settings.HttpTimeoutSeconds = seconds;
        return null;
    }

    private static string? TrySetFolder(string value, ServiceSettings settings)
    {
        // Handled first because Path.GetFullPath throws on an empty path, which would be reported
        // as unusable.
        if (value.Length == 0)
        {
            settings.DataDir = "";
            return null;
        }

        try
        {
            // A relative path is resolved against the current directory now, so a later change of
            // directory does not move it. If this throws, the assignment never happens and the
            // lower layer's folder stays.
            settings.DataDir = Path.GetFullPath(value);
            return null;
        }
        catch (Exception exception) when (exception is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "is not a usable folder path";
        }
    }
}
