using Microsoft.Extensions.Logging;
using SupplyRun.Server.Cli;
using SupplyRun.Server.Hosting;

namespace SupplyRun.Server.Tests.Cli;

public sealed class CommandLineTests
{
    private static readonly Dictionary<string, string?> NoVariables = new() { ["HOME"] = "/home/player" };

    [Fact]
    public void Standalone_defaults_listen_on_loopback_port_5080_and_keep_events_under_the_users_data_folder()
    {
        var command = Parse([], NoVariables);

        Assert.Equal(CommandMode.Serve, command.Mode);
        Assert.Equal("127.0.0.1", command.Options.BindAddress);
        Assert.Equal(5080, command.Options.Port);
        Assert.Equal("/home/player/.local/share/SupplyRun/server/events.db", command.Options.DatabasePath);
        Assert.Equal(DefaultPaths.ConfigPath(), command.Options.ConfigPath);
        Assert.Equal(LogLevel.Information, command.Options.MinimumLogLevel);
    }

    [Theory]
    [InlineData("/data/xdg", "/data/xdg/SupplyRun/server/events.db")]
    [InlineData("relative/xdg", "/home/player/.local/share/SupplyRun/server/events.db")]
    [InlineData("", "/home/player/.local/share/SupplyRun/server/events.db")]
    public void The_default_database_follows_XDG_DATA_HOME_when_it_is_absolute(string xdg, string expected)
    {
        var variables = new Dictionary<string, string?>(NoVariables) { ["XDG_DATA_HOME"] = xdg };

        Assert.Equal(expected, DefaultPaths.DatabasePath(name => variables.GetValueOrDefault(name)));
        Assert.Equal(expected, Parse([], variables).Options.DatabasePath);
    }

    [Theory]
    [InlineData("SUPPLYRUN_")]
    [InlineData("SUPPLYRUN_SERVER_")]
    public void Variables_override_defaults_and_options_override_variables(string prefix)
    {
        var variables = new Dictionary<string, string?>(NoVariables)
        {
            [prefix + "PORT"] = "6000",
            [prefix + "BIND"] = "::1",
            [prefix + "DB"] = "/var/env.db",
            [prefix + "CONFIG"] = "/etc/env.json",
        };

        var fromVariables = Parse([], variables);
        var fromOptions = Parse(["--port", "0", "--bind=127.0.0.2", "--db", "/tmp/cli.db", "--config", "/tmp/cli.json", "--quiet"], variables);

        Assert.Equal(new ServerOptions
        {
            Port = 6000,
            BindAddress = "::1",
            DatabasePath = "/var/env.db",
            ConfigPath = "/etc/env.json",
            MinimumLogLevel = LogLevel.Information,
        }, fromVariables.Options);
        Assert.Equal(new ServerOptions
        {
            Port = 0,
            BindAddress = "127.0.0.2",
            DatabasePath = "/tmp/cli.db",
            ConfigPath = "/tmp/cli.json",
            MinimumLogLevel = LogLevel.Warning,
        }, fromOptions.Options);
    }

    [Fact]
    public void The_variables_of_the_one_naming_scheme_win_over_the_older_spelling_and_empty_ones_keep_the_default()
    {
        var variables = new Dictionary<string, string?>(NoVariables)
        {
            ["SUPPLYRUN_SERVER_PORT"] = "6000",
            ["SUPPLYRUN_Port"] = "7000",
            ["SUPPLYRUN_BIND"] = "",
        };

        var command = Parse([], variables);

        Assert.Equal(7000, command.Options.Port);
        Assert.Equal("127.0.0.1", command.Options.BindAddress);
    }

    [Fact]
    public void List_mode_takes_a_limit_bounded_to_the_maximum_and_a_name()
    {
        var command = Parse(["--list-events", "--limit", "50000", "--name", "SESSION_START"], NoVariables);

        Assert.Equal(CommandMode.ListEvents, command.Mode);
        Assert.Equal(1000, command.Limit);
        Assert.Equal("SESSION_START", command.Name);
    }

    [Theory]
    [InlineData(new[] { "--port", "65536" }, "command line: port (\"65536\") must be a port number from 0 to 65535.")]
    [InlineData(new[] { "--db", "postgresql://supplyrun:s3cret@db.test:none/events" }, "command line: db (\"postgresql://…@db.test:none/events\")")]
    [InlineData(new[] { "--port" }, "--port needs a value.")]
    [InlineData(new[] { "--db" }, "--db needs a value.")]
    [InlineData(new[] { "--db", "--quiet" }, "--db needs a value.")]
    [InlineData(new[] { "--limit", "0" }, "--limit needs a whole number above 0, not \"0\".")]
    [InlineData(new[] { "--verbose" }, "Unknown option '--verbose'.")]
    [InlineData(new[] { "--list-events", "--list-attribution" }, "--list-events and --list-attribution cannot be asked together.")]
    public void Bad_options_are_refused_with_one_line_and_exit_code_2(string[] args, string reason)
    {
        var (code, command, errors) = Open(args, NoVariables);

        Assert.Equal(2, code);
        Assert.Null(command);
        Assert.StartsWith("SupplyRun.Server: " + reason, Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("SUPPLYRUN_SERVER_PORT")]
    [InlineData("SUPPLYRUN_PORT")]
    public void A_bad_port_variable_is_refused_naming_the_variable(string variable)
    {
        var variables = new Dictionary<string, string?>(NoVariables) { [variable] = "http" };

        var (code, _, errors) = Open([], variables);

        Assert.Equal(2, code);
        Assert.StartsWith($"SupplyRun.Server: environment variable {variable}: port (\"http\") must be a port number from 0 to 65535.", errors, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_lists_every_option_and_setting_with_its_default()
    {
        var output = new StringWriter();

        var (code, command) = ServerCommandLine.Open(["--help"], NoVariables, output, new StringWriter());

        Assert.Equal(0, code);
        Assert.Null(command);
        var help = output.ToString();
        foreach (var (option, shown) in new[] { ("--bind", "[default: 127.0.0.1]"), ("--port", "[default: 5080]"), ("--db", "[default: /home/player/.local/share/SupplyRun/server/events.db]"), ("--config", "[default: "), ("--quiet", ""), ("--list-events", ""), ("--list-attribution", ""), ("--limit", "[default: 100]"), ("--name", "") })
        {
            var line = Assert.Single(help.Split('\n'), l => l.TrimStart().StartsWith(option + " ", StringComparison.Ordinal));
            Assert.Contains(shown, line, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData(new[] { "--maxdb", "64" }, null, 64L * 1024 * 1024, 0, false)]
    [InlineData(new string[0], "MAXDB=32", 32L * 1024 * 1024, 0, false)]
    [InlineData(new[] { "--maxconnections", "200" }, null, ServerOptions.DefaultMaxDatabaseBytes, 200, false)]
    [InlineData(new[] { "--synceverycommit", "true" }, null, ServerOptions.DefaultMaxDatabaseBytes, 0, true)]
    [InlineData(new string[0], "SYNCEVERYCOMMIT=true", ServerOptions.DefaultMaxDatabaseBytes, 0, true)]
    public void The_store_and_connection_bounds_are_settings(string[] args, string? variable, long maxBytes, int maxConnections, bool sync)
    {
        var variables = new Dictionary<string, string?>(NoVariables);
        if (variable is not null)
        {
            variables["SUPPLYRUN_" + variable.Split('=')[0]] = variable.Split('=')[1];
        }

        var options = Parse(args, variables).Options;

        Assert.Equal(maxBytes, options.MaxDatabaseBytes);
        Assert.Equal(maxConnections, options.MaxConnections);
        Assert.Equal(sync, options.SyncEveryCommit);
    }

    [Theory]
    [InlineData("--maxdb", "0")]
    [InlineData("--maxdb", "lots")]
    [InlineData("--maxconnections", "-1")]
    [InlineData("--synceverycommit", "sometimes")]
    public void A_bound_that_cannot_be_used_is_a_usage_error(string option, string value)
    {
        var (code, _, errors) = Open([option, value], NoVariables);

        Assert.Equal(2, code);
        Assert.Contains(option.TrimStart('-'), errors, StringComparison.Ordinal);
    }

    private static ServerCommandLine Parse(string[] args, Dictionary<string, string?> variables)
    {
        var (code, command, errors) = Open(args, variables);
        Assert.True(code == null, errors);
        return command!;
    }

    private static (int? Code, ServerCommandLine? Command, string Errors) Open(string[] args, Dictionary<string, string?> variables)
    {
        var errors = new StringWriter();
        var (code, command) = ServerCommandLine.Open(args, variables, new StringWriter(), errors);
        return (code, command, errors.ToString());
    }
}
