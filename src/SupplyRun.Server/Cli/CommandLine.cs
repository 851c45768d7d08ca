using System.Globalization;
using SupplyRun.Server.Hosting;
using SupplyRun.Server.Storage;

namespace SupplyRun.Server.Cli;

/// <summary>
/// The standalone server's settings: built-in defaults, then SUPPLYRUN_SERVER_* variables, then
/// command-line options, each overriding the one before.
/// </summary>
internal sealed record CommandLine(CommandMode Mode, ServerOptions Options, int Limit, string? Name)
{
    public const string PortVariable = "SUPPLYRUN_SERVER_PORT";
    public const string BindVariable = "SUPPLYRUN_SERVER_BIND";
    public const string DatabaseVariable = "SUPPLYRUN_SERVER_DB";
    public const string ConfigVariable = "SUPPLYRUN_SERVER_CONFIG";
    public const string MaxDatabaseVariable = "SUPPLYRUN_SERVER_MAX_DB_MB";
    public const string MaxConnectionsVariable = "SUPPLYRUN_SERVER_MAX_CONNECTIONS";

    public const string Usage = """
        Usage: SupplyRun.Server [options]
          Serves the configuration document, the UTC clock and the events store.

          --port N              TCP port (default 5080; 0 picks a free port)       env SUPPLYRUN_SERVER_PORT
          --bind ADDRESS        IP address to listen on (default 127.0.0.1)        env SUPPLYRUN_SERVER_BIND
          --db PATH             events database (default $XDG_DATA_HOME/SupplyRun/server/events.db,
                                else ~/.local/share/SupplyRun/server/events.db)    env SUPPLYRUN_SERVER_DB
          --config PATH         configuration document (default: the shipped one)  env SUPPLYRUN_SERVER_CONFIG
          --max-db-mb N         MiB of stored rows kept; the oldest go first       env SUPPLYRUN_SERVER_MAX_DB_MB
                                (default 256)
          --max-connections N   connections served at once (default: below the     env SUPPLYRUN_SERVER_MAX_CONNECTIONS
                                file-descriptor limit, at most 10000)
          --quiet               log warnings and errors only

          --list-events         print the stored analytics events and exit
          --list-attribution    print the stored attribution events and exit
          --limit N             how many of the newest to print (default 100, at most 1000)
          --name NAME           only events with this name
          --help                show this text
        """;

    public static bool TryParse(IReadOnlyList<string> args, Func<string, string?> environment, out CommandLine command, out string error)
    {
        var options = new ServerOptions
        {
            Port = ServerOptions.DefaultStandalonePort,
            DatabasePath = DefaultPaths.DatabasePath(environment),
            MinimumLogLevel = LogLevel.Information,
        };
        command = new CommandLine(CommandMode.Serve, options, RowReader.DefaultLimit, null);
        error = "";

        if (!TryApplyEnvironment(ref options, environment, out error))
        {
            return false;
        }

        var mode = CommandMode.Serve;
        var limit = RowReader.DefaultLimit;
        string? name = null;
        for (var i = 0; i < args.Count; i++)
        {
            var (flag, inline) = Split(args[i]);
            string? Value()
            {
                if (inline is not null)
                {
                    return inline;
                }

                return i + 1 < args.Count ? args[++i] : null;
            }

            switch (flag)
            {
                case "--help" or "-h":
                    mode = CommandMode.Help;
                    break;
                case "--list-events":
                    mode = CommandMode.ListEvents;
                    break;
                case "--list-attribution":
                    mode = CommandMode.ListAttribution;
                    break;
                case "--quiet":
                    options = options with { MinimumLogLevel = LogLevel.Warning };
                    break;
                case "--port":
                    if (!TryPort(Value(), "--port", out var port, out error))
                    {
                        return false;
                    }

                    options = options with { Port = port };
                    break;
                case "--bind" or "--db" or "--config" or "--name":
                    var text = Value();
                    if (string.IsNullOrEmpty(text))
                    {
                        error = $"{flag} needs a value";
                        return false;
                    }

                    options = flag switch
                    {
                        "--bind" => options with { BindAddress = text },
                        "--db" => options with { DatabasePath = text },
                        "--config" => options with { ConfigPath = text },
                        _ => options,
                    };
                    name = flag == "--name" ? text : name;
                    break;
                case "--max-db-mb" or "--max-connections":
                    if (!TryApplyCount(ref options, flag, Value(), out error))
                    {
                        return false;
                    }

                    break;
                case "--limit":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit < 1)
                    {
                        error = "--limit needs a positive integer";
                        return false;
                    }

                    limit = Math.Min(limit, RowReader.MaxLimit);
                    break;
                default:
                    error = $"unknown option '{args[i]}'";
                    return false;
            }
        }

        command = new CommandLine(mode, options, limit, name);
        return true;
    }

    private static bool TryApplyEnvironment(ref ServerOptions options, Func<string, string?> environment, out string error)
    {
        error = "";
        var port = environment(PortVariable);
        if (!string.IsNullOrEmpty(port))
        {
            if (!TryPort(port, PortVariable, out var value, out error))
            {
                return false;
            }

            options = options with { Port = value };
        }

        foreach (var (variable, flag) in new[] { (MaxDatabaseVariable, "--max-db-mb"), (MaxConnectionsVariable, "--max-connections") })
        {
            var text = environment(variable);
            if (!string.IsNullOrEmpty(text) && !TryApplyCount(ref options, flag, text, out error))
            {
                error = error.Replace(flag, variable, StringComparison.Ordinal);
                return false;
            }
        }

        var bind = environment(BindVariable);
        var database = environment(DatabaseVariable);
        var config = environment(ConfigVariable);
        options = options with
        {
            BindAddress = string.IsNullOrEmpty(bind) ? options.BindAddress : bind,
            DatabasePath = string.IsNullOrEmpty(database) ? options.DatabasePath : database,
            ConfigPath = string.IsNullOrEmpty(config) ? options.ConfigPath : config,
        };
        return true;
    }

    private static bool TryApplyCount(ref ServerOptions options, string flag, string? text, out string error)
    {
        error = "";
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count < 1)
        {
            error = $"{flag} needs a positive integer";
            return false;
        }

        options = flag == "--max-db-mb"
            ? options with { MaxDatabaseBytes = count * 1024L * 1024 }
            : options with { MaxConnections = count };
        return true;
    }

    private static bool TryPort(string? text, string source, out int port, out string error)
    {
        error = "";
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port <= 65535)
        {
            return true;
        }

        error = $"{source} needs a port number from 0 to 65535";
        return false;
    }

    private static (string Flag, string? Inline) Split(string arg)
    {
        var equals = arg.IndexOf('=', StringComparison.Ordinal);
        return arg.StartsWith("--", StringComparison.Ordinal) && equals > 0 ? (arg[..equals], arg[(equals + 1)..]) : (arg, null);
    }
}
