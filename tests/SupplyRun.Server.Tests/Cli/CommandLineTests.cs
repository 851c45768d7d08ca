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
        Assert.True(CommandLine.TryParse([], Environment(NoVariables), out var command, out _));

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

        Assert.Equal(expected, DefaultPaths.DatabasePath(Environment(variables)));
    }

    [Fact]
    public void Variables_override_defaults_and_options_override_variables()
    {
        var variables = new Dictionary<string, string?>(NoVariables)
        {
            ["SUPPLYRUN_SERVER_PORT"] = "6000",
            ["SUPPLYRUN_SERVER_BIND"] = "::1",
            ["SUPPLYRUN_SERVER_DB"] = "/var/env.db",
            ["SUPPLYRUN_SERVER_CONFIG"] = "/etc/env.json",
        };

        Assert.True(CommandLine.TryParse([], Environment(variables), out var fromVariables, out _));
        Assert.True(CommandLine.TryParse(
            ["--port", "0", "--bind=127.0.0.2", "--db", "/tmp/cli.db", "--config", "/tmp/cli.json", "--quiet"],
            Environment(variables),
            out var fromOptions,
            out _));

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
    public void List_mode_takes_a_limit_bounded_to_the_maximum_and_a_name()
    {
        Assert.True(CommandLine.TryParse(["--list-events", "--limit", "50000", "--name", "SESSION_START"], Environment(NoVariables), out var command, out _));

        Assert.Equal(CommandMode.ListEvents, command.Mode);
        Assert.Equal(1000, command.Limit);
        Assert.Equal("SESSION_START", command.Name);
    }

    [Theory]
    [InlineData(new[] { "--port", "65536" }, "--port needs a port number from 0 to 65535")]
    [InlineData(new[] { "--port" }, "--port needs a port number from 0 to 65535")]
    [InlineData(new[] { "--db" }, "--db needs a value")]
    [InlineData(new[] { "--limit", "0" }, "--limit needs a positive integer")]
    [InlineData(new[] { "--verbose" }, "unknown option '--verbose'")]
    public void Bad_options_are_refused_with_a_reason(string[] args, string reason)
    {
        Assert.False(CommandLine.TryParse(args, Environment(NoVariables), out _, out var error));
        Assert.Equal(reason, error);
    }

    [Fact]
    public void A_bad_port_variable_is_refused_naming_the_variable()
    {
        var variables = new Dictionary<string, string?>(NoVariables) { ["SUPPLYRUN_SERVER_PORT"] = "http" };

        Assert.False(CommandLine.TryParse([], Environment(variables), out _, out var error));
        Assert.Equal("SUPPLYRUN_SERVER_PORT needs a port number from 0 to 65535", error);
    }

    private static Func<string, string?> Environment(Dictionary<string, string?> variables) => name => variables.GetValueOrDefault(name);
}
