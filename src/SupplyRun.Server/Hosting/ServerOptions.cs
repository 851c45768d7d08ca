
namespace SupplyRun.Server.Hosting;

/// <summary>Settings of the services server. The defaults suit the server embedded in the game.</summary>
public sealed record ServerOptions
{
    /// <summary>Port the standalone server listens on when none is given.</summary>
    public const int DefaultStandalonePort = 5080;

    /// <summary>IP address to listen on (an IPv4 or IPv6 literal, or "localhost"). Loopback unless told otherwise.</summary>
    public string BindAddress { get; init; } = "127.0.0.1";

    /// <summary>TCP port; 0 picks a free port.</summary>
    public int Port { get; init; }

    /// <summary>SQLite file that holds the received events; its folder is created when missing.</summary>
    public string DatabasePath { get; init; } = DefaultPaths.DatabasePath();

    /// <summary>JSON file served as the remote configuration document; checked when the server starts.</summary>
    public string ConfigPath { get; init; } = DefaultPaths.ConfigPath();

    /// <summary>Least severe log level written to the console; one line per entry. Requests are never logged.</summary>
    public LogLevel MinimumLogLevel { get; init; } = LogLevel.Warning;

    /// <summary>The clock that stamps received rows and places the dashboard's days; tests fix it.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;
}
