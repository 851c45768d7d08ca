
namespace SupplyRun.Server.Hosting;

/// <summary>Settings of the services server.</summary>
public sealed record ServerOptions
{
    /// <summary>Port the standalone server listens on when none is given.</summary>
    public const int DefaultStandalonePort = 5080;

    /// <summary>Default of <see cref="MaxDatabaseBytes"/>: 256 MiB.</summary>
    public const long DefaultMaxDatabaseBytes = 256L * 1024 * 1024;

    /// <summary>Default of <see cref="MaxIntakeBytes"/>: 16 MiB.</summary>
    public const long DefaultMaxIntakeBytes = 16L * 1024 * 1024;

    /// <summary>IP address to listen on (an IPv4 or IPv6 literal, or "localhost"). Loopback unless told otherwise.</summary>
    public string BindAddress { get; init; } = "127.0.0.1";

    /// <summary>TCP port; 0 picks a free port.</summary>
    public int Port { get; init; }

    /// <summary>SQLite file that holds the received events; its folder is created when missing.</summary>
    public string DatabasePath { get; init; } = DefaultPaths.DatabasePath();

    /// <summary>
    /// An Npgsql connection string: when set, the events go to that PostgreSQL database (which any number of
    /// server processes can share) instead of <see cref="DatabasePath"/>.
    /// </summary>
    public string? PostgresConnection { get; init; }

    /// <summary>
    /// When the events database cannot be opened at all: true stops the start; false (the game's
    /// embedded server) serves everything else and answers events with 503, after one error line.
    /// A damaged file is set aside and a new one made in either case.
    /// </summary>
    public bool RequireEventStore { get; init; } = true;

    /// <summary>Bytes of stored rows kept; past it the oldest rows are removed. The file settles near this size.</summary>
    public long MaxDatabaseBytes { get; init; } = DefaultMaxDatabaseBytes;

    /// <summary>
    /// Sync the database log at every commit (SQLite synchronous=FULL), so that a power cut cannot lose
    /// an acknowledged event; otherwise a crash of the process loses nothing but a power cut may lose
    /// the last commits.
    /// </summary>
    public bool SyncEveryCommit { get; init; }

    /// <summary>
    /// Bytes of taken rows the SQLite store's intake journal holds before new rows wait for the database to take
    /// the ones before them (see the server's README).
    /// </summary>
    public long MaxIntakeBytes { get; init; } = DefaultMaxIntakeBytes;

    /// <summary>
    /// Connections served at once; 0 picks a number safely below the process's file-descriptor limit.
    /// Connections past it are closed at once, and the connections already open keep being served.
    /// </summary>
    public int MaxConnections { get; init; }

    /// <summary>JSON file served as the remote configuration document; checked when the server starts.</summary>
    public string ConfigPath { get; init; } = DefaultPaths.ConfigPath();

    /// <summary>Least severe log level written to the console; one line per entry. Requests are never logged.</summary>
    public LogLevel MinimumLogLevel { get; init; } = LogLevel.Warning;

    /// <summary>How often the database size is checked against <see cref="MaxDatabaseBytes"/>.</summary>
    internal TimeSpan SizeCheckPeriod { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>A further log destination beside the console (tests read the server's lines through it).</summary>
    internal ILoggerProvider? ExtraLog { get; init; }

    /// <summary>The clock that stamps received rows and places the dashboard's days; tests fix it.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;
}
