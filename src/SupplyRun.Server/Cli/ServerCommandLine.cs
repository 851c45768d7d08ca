using System.CommandLine;
using System.Globalization;
using SupplyRun.Server.Hosting;
using SupplyRun.Server.Storage;
using SupplyRun.Server.Storage.Postgres;
using SupplyRun.Settings;

namespace SupplyRun.Server.Cli;

/// <summary>
/// The standalone server's command line. Its settings (bind, port, db, config) come from built-in defaults, then
/// SUPPLYRUN_&lt;Key&gt; variables (the older SUPPLYRUN_SERVER_&lt;Key&gt; are still read, beneath them), then the
/// command line. The server has no settings file: it is often started from the game's folder, whose settings.json
/// is the game's.
/// </summary>
internal sealed record ServerCommandLine(CommandMode Mode, ServerOptions Options, int Limit, string? Name)
{
    public const string OlderEnvironmentPrefix = "SUPPLYRUN_SERVER_";

    private static readonly LayeredSettings<Target> Layers = new(
        [
            new("bind", "IP address to listen on (an IPv4 or IPv6 literal, or localhost)",
                (t, v) => Set(v, () => t.Options = t.Options with { BindAddress = v }), t => t.Options.BindAddress),
            new("port", "TCP port; 0 picks a free port", Port, t => t.Options.Port.ToString(CultureInfo.InvariantCulture)),
            new("db", "events database: a SQLite file (its folder is made when missing) or postgresql://user:password@host:port/database",
                Database, t => t.Options.PostgresConnection is { } c ? PostgresConnection.Describe(c) : t.Options.DatabasePath),
            new("postgres", "events database as an Npgsql connection string (Host=...;Database=...); wins over db",
                Postgres, t => t.Options.PostgresConnection ?? "", secret: true),
            new("config", "configuration document served on /config/app.json, checked at start",
                (t, v) => Set(v, () => t.Options = t.Options with { ConfigPath = v }), _ => "the shipped Config/app.json"),
            new("maxdb", "MiB of stored rows kept; past it the oldest rows are removed",
                (t, v) => Count(v, n => t.Options = t.Options with { MaxDatabaseBytes = n * 1024L * 1024 }),
                t => (t.Options.MaxDatabaseBytes / (1024 * 1024)).ToString(CultureInfo.InvariantCulture)),
            new("synceverycommit", "true: sync the database log at every commit (SQLite synchronous=FULL), so a power cut loses no acknowledged event; slower",
                SyncEveryCommit, t => t.Options.SyncEveryCommit ? "true" : "false"),
            new("maxconnections", "connections served at once; more are refused as they arrive",
                (t, v) => Count(v, n => t.Options = t.Options with { MaxConnections = n }),
                _ => "below the file-descriptor limit, at most 10000"),
        ],
        OlderEnvironmentPrefix);

    /// <summary>
    /// Parses <paramref name="args"/> over the variables in <paramref name="environment"/>. Answers --help on
    /// <paramref name="output"/> and usage errors (one line) on <paramref name="errors"/>, with an exit code.
    /// </summary>
    public static (int? ExitCode, ServerCommandLine? Command) Open(
        IReadOnlyList<string> args,
        IReadOnlyDictionary<string, string?> environment,
        TextWriter output,
        TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var door = new FrontDoor<Target>(
            "SupplyRun.Server",
            "SupplyRun.Server: serves the configuration document, the UTC clock and the events store.",
            Layers,
            () => new Target(new ServerOptions
            {
                Port = ServerOptions.DefaultStandalonePort,
                DatabasePath = DefaultPaths.DatabasePath(name => environment.GetValueOrDefault(name)),
                MinimumLogLevel = LogLevel.Information,
            }),
            hasSettingsFile: false);
        var quiet = CommandLineOptions.Flag("--quiet", "log warnings and errors only [default: information too]");
        var listEvents = CommandLineOptions.Flag("--list-events", "print the stored analytics events and exit");
        var listAttribution = CommandLineOptions.Flag("--list-attribution", "print the stored attribution events and exit");
        var limit = CommandLineOptions.PositiveWholeNumber("--limit", "N", $"how many of the newest to print, at most {RowReader.MaxLimit} [default: {RowReader.DefaultLimit}]");
        var name = CommandLineOptions.Text("--name", "NAME", "only events with this name [default: every name]");
        foreach (var option in new Option[] { quiet, listEvents, listAttribution, limit, name })
        {
            door.Command.Options.Add(option);
        }

        var entry = door.Open(args, new SettingsSources(null, environment), output, errors);
        if (entry.ExitCode is int exitCode)
        {
            return (exitCode, null);
        }

        var parsed = entry.Parsed!;
        if (parsed.GetValue(listEvents) && parsed.GetValue(listAttribution))
        {
            errors.WriteLine("SupplyRun.Server: --list-events and --list-attribution cannot be asked together. (--help lists the options)");
            return (FrontDoor<Target>.UsageError, null);
        }

        var mode = parsed.GetValue(listEvents) ? CommandMode.ListEvents : parsed.GetValue(listAttribution) ? CommandMode.ListAttribution : CommandMode.Serve;
        var options = entry.Settings.Options;
        if (parsed.GetValue(quiet))
        {
            options = options with { MinimumLogLevel = LogLevel.Warning };
        }

        var rows = Math.Min(parsed.GetValue(limit) ?? RowReader.DefaultLimit, RowReader.MaxLimit);
        return (null, new ServerCommandLine(mode, options, rows, parsed.GetValue(name)));
    }

    // An empty value (a variable set to nothing) leaves the default in place.
    private static string? Set(string value, Action set)
    {
        if (value.Length > 0)
        {
            set();
        }

        return null;
    }

    private static string? SyncEveryCommit(Target target, string value)
    {
        if (value.Length == 0)
        {
            return null;
        }

        if (!bool.TryParse(value, out var sync))
        {
            return "must be true or false";
        }

        target.Options = target.Options with { SyncEveryCommit = sync };
        return null;
    }

    private static string? Count(string value, Action<int> set)
    {
        if (value.Length == 0)
        {
            return null;
        }

        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count < 1)
        {
            return "must be a positive whole number";
        }

        set(count);
        return null;
    }

    private static string? Database(Target target, string value)
    {
        if (value.Length == 0)
        {
            return null;
        }

        if (!PostgresConnection.IsAddress(value))
        {
            target.Options = target.Options with { DatabasePath = value, PostgresConnection = null };
            return null;
        }

        return Postgres(target, value);
    }

    private static string? Postgres(Target target, string value)
    {
        if (value.Length == 0)
        {
            return null;
        }

        if (!PostgresConnection.TryParse(value, out var connection, out var error))
        {
            return error;
        }

        target.Options = target.Options with { PostgresConnection = connection };
        return null;
    }

    private static string? Port(Target target, string value)
    {
        if (value.Length == 0)
        {
            return null;
        }

        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535)
        {
            return "must be a port number from 0 to 65535";
        }

        target.Options = target.Options with { Port = port };
        return null;
    }

    /// <summary>The settings while the layers are read.</summary>
    private sealed class Target(ServerOptions options)
    {
        public ServerOptions Options { get; set; } = options;
    }
}
