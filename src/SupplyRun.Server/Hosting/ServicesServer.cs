using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Data.Sqlite;
using SupplyRun.Server.Attribution;
using SupplyRun.Server.Config;
using SupplyRun.Server.Dashboard;
using SupplyRun.Server.Dashboard.Sqlite;
using SupplyRun.Server.Events;
using SupplyRun.Server.Storage;
using SupplyRun.Server.Time;

namespace SupplyRun.Server.Hosting;

/// <summary>
/// The local services server: the configuration document, the UTC clock, and the analytics and
/// attribution events stored in SQLite. Start it with <see cref="StartAsync"/>; disposing it stops
/// taking requests, answers those in flight and commits every accepted event.
/// </summary>
public sealed class ServicesServer : IAsyncDisposable
{
    // Above our own query limit, so that an oversized query is answered by us with a reason.
    private const int MaxRequestLineSize = 16 * 1024;

    private readonly WebApplication _app;
    private readonly RowWriter _writer;
    private readonly WalCheckpointer _checkpointer;
    private bool _disposed;

    private ServicesServer(WebApplication app, RowWriter writer, WalCheckpointer checkpointer, Uri baseAddress, string databasePath, string configPath)
    {
        _app = app;
        _writer = writer;
        _checkpointer = checkpointer;
        BaseAddress = baseAddress;
        EventsDatabasePath = databasePath;
        ConfigFilePath = configPath;
        ConfigUrl = new Uri(baseAddress, ConfigEndpoint.Path).AbsoluteUri;
    }

    /// <summary>Where clients on this machine reach the server, e.g. http://127.0.0.1:5080/.</summary>
    public Uri BaseAddress { get; }

    /// <summary>Absolute URL of the configuration document.</summary>
    public string ConfigUrl { get; }

    /// <summary>Full path of the SQLite file that holds the received events.</summary>
    public string EventsDatabasePath { get; }

    /// <summary>Absolute URL of the live-ops dashboard (answered on this machine only).</summary>
    public string DashboardUrl => new Uri(BaseAddress, DashboardEndpoints.Path).AbsoluteUri;

    /// <summary>Full path of the configuration file being served.</summary>
    public string ConfigFilePath { get; }

    /// <summary>Checks the configuration file, opens the database and starts listening.</summary>
    /// <exception cref="ServerStartException">The configuration file is broken, or the database or address cannot be used.</exception>
    public static async Task<ServicesServer> StartAsync(ServerOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var config = ConfigDocument.Load(options.ConfigPath);
        var bindAddress = ListenAddress.Parse(options.BindAddress);
        if (options.Port is < 0 or > IPEndPoint.MaxPort)
        {
            throw new ServerStartException($"Port {options.Port} is out of range (0 to {IPEndPoint.MaxPort}).");
        }

        var databasePath = Path.GetFullPath(options.DatabasePath);
        var tables = new[] { EventFields.Table, AttributionFields.Table };
        var app = Build(options, bindAddress);
        RowWriter? writer = null;
        WalCheckpointer? checkpointer = null;
        try
        {
            var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("SupplyRun.Server.Events");
            writer = new RowWriter(EventDatabase.OpenWriter(databasePath, tables), tables, log);
            checkpointer = new WalCheckpointer(databasePath, log);
            SqliteDashboardIndexes.Ensure(databasePath);

            var clock = options.Clock;
            TimeEndpoint.Map(app, clock);
            ConfigEndpoint.Map(app, config);
            EventEndpoints.Map(app, writer, databasePath, clock, log);
            AttributionEndpoints.Map(app, writer, databasePath, clock, log);
            var panels = new DashboardPanels(new SqliteDashboardStore(databasePath), clock, MilestoneMarks.Read(config.Content));
            DashboardEndpoints.Map(app, panels, log);
            await app.StartAsync(ct);
        }
        catch (Exception e)
        {
            if (writer is not null)
            {
                await writer.DisposeAsync();
            }

            if (checkpointer is not null)
            {
                await checkpointer.DisposeAsync();
            }

            await app.DisposeAsync();
            if (e is IOException)
            {
                throw new ServerStartException($"Cannot listen on {options.BindAddress}:{options.Port}: {e.Message}", e);
            }

            if (e is SqliteException)
            {
                throw new ServerStartException($"Events database '{databasePath}' cannot be opened: {e.Message}", e);
            }

            throw;
        }

        var port = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()).Port;
        return new ServicesServer(app, writer, checkpointer, ListenAddress.BaseAddress(bindAddress, port), databasePath, config.FilePath);
    }

    public async ValueTask DisposeAsync()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        // Kestrel first: requests in flight still wait for their commits, so the writer stops after them.
        await _app.StopAsync();
        await _writer.DisposeAsync();
        await _checkpointer.DisposeAsync();
        await _app.DisposeAsync();
    }

    private static WebApplication Build(ServerOptions options, IPAddress bindAddress)
    {
        // The empty builder reads no appsettings files and no ASPNETCORE_* variables: only our options count.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Services.AddSingleton<IHostLifetime, EmbeddedHostLifetime>();
        builder.Services.AddRoutingCore();
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.Logging.AddSimpleConsole(console =>
        {
            console.SingleLine = true;
            console.TimestampFormat = "HH:mm:ss ";
        });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestLineSize = MaxRequestLineSize;
            kestrel.Listen(bindAddress, options.Port);
        });
        return builder.Build();
    }
}
