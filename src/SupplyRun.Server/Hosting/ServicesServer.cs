using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Options;
using SupplyRun.Server.Attribution;
using SupplyRun.Server.Config;
using SupplyRun.Server.Dashboard;
using SupplyRun.Server.Events;
using SupplyRun.Server.Storage;
using SupplyRun.Server.Storage.Postgres;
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

    // An idle connection is closed after this; a client that opened one and went quiet holds a slot no longer.
    private static readonly TimeSpan KeepAliveTimeout = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan RequestHeadersTimeout = TimeSpan.FromSeconds(10);

    // Sockets accepted past Kestrel's connection limit, only to be closed at once: a prompt refusal.
    private const int AcceptSlack = 16;

    private readonly WebApplication _app;
    private readonly IRowStore _store;
    private readonly SummaryFolder? _summaries;
    private bool _disposed;

    private ServicesServer(WebApplication app, IRowStore store, SummaryFolder? summaries, Uri baseAddress, string databasePath, string configPath, int maxConnections)
    {
        _app = app;
        _store = store;
        _summaries = summaries;
        BaseAddress = baseAddress;
        EventsDatabasePath = databasePath;
        ConfigFilePath = configPath;
        MaxConnections = maxConnections;
        ConfigUrl = new Uri(baseAddress, ConfigEndpoint.Path).AbsoluteUri;
    }

    /// <summary>Where clients on this machine reach the server, e.g. http://127.0.0.1:5080/.</summary>
    public Uri BaseAddress { get; }

    /// <summary>Absolute URL of the configuration document.</summary>
    public string ConfigUrl { get; }

    /// <summary>Where the received events are: the SQLite file's full path, or the PostgreSQL database's address (without credentials).</summary>
    public string EventsDatabasePath { get; }

    /// <summary>Absolute URL of the live-ops dashboard (answered on this machine only).</summary>
    public string DashboardUrl => new Uri(BaseAddress, DashboardEndpoints.Path).AbsoluteUri;

    /// <summary>Full path of the configuration file being served.</summary>
    public string ConfigFilePath { get; }

    /// <summary>False when the events database could not be opened and events are answered with 503.</summary>
    public bool StoresEvents => _store is not UnavailableRowStore;

    /// <summary>Connections served at once; more are closed as they arrive.</summary>
    public int MaxConnections { get; }

    /// <summary>Checks the configuration file, opens the database and starts listening.</summary>
    /// <exception cref="ServerStartException">The configuration file is broken, or the database or address cannot be used.</exception>
    public static Task<ServicesServer> StartAsync(ServerOptions options, CancellationToken ct = default) =>
        StartWithStoreAsync(options, OpenStoreAsync, ct);

    /// <summary>
    /// As <see cref="StartAsync"/>, with the rows going to the store that
    /// <paramref name="openStore"/> opens (given the options, the database's full path and the server's log).
    /// </summary>
    internal static async Task<ServicesServer> StartWithStoreAsync(
        ServerOptions options,
        Func<ServerOptions, string, ILogger, CancellationToken, Task<IRowStore>> openStore,
        CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var config = ConfigDocument.Load(options.ConfigPath);
        var bindAddress = ListenAddress.Parse(options.BindAddress);
        if (options.Port is < 0 or > IPEndPoint.MaxPort)
        {
            throw new ServerStartException($"Port {options.Port} is out of range (0 to {IPEndPoint.MaxPort}).");
        }

        var databasePath = Path.GetFullPath(options.DatabasePath);
        var maxConnections = DescriptorLimit.ConnectionCap(options.MaxConnections, DescriptorLimit.Current(), DescriptorLimit.OpenNow());
        var app = Build(options, bindAddress, maxConnections);
        IRowStore? store = null;
        SummaryFolder? summaries = null;
        try
        {
            var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("SupplyRun.Server.Events");
            store = await openStore(options, databasePath, log, ct);
            var clock = options.Clock;
            app.Use(MethodGate.InvokeAsync);
            TimeEndpoint.Map(app, clock);
            ConfigEndpoint.Map(app, config);
            EventEndpoints.Map(app, store, clock);
            AttributionEndpoints.Map(app, store, clock);
            if (await DashboardStores.OpenAsync(store, databasePath, ct) is { } dashboard)
            {
                summaries = new SummaryFolder(dashboard, log);
                DashboardEndpoints.Map(app, new DashboardPanels(dashboard, clock, MilestoneMarks.Read(config.Content)), log);
            }

            await app.StartAsync(ct);
        }
        catch (Exception e)
        {
            if (summaries is not null)
            {
                await summaries.DisposeAsync();
            }

            if (store is not null)
            {
                await store.DisposeAsync();
            }

            await app.DisposeAsync();
            throw e switch
            {
                SocketException { SocketErrorCode: SocketError.AddressNotAvailable } =>
                    new ServerStartException($"Cannot listen on {options.BindAddress}:{options.Port}: that address is not one of this machine's.", e),
                SocketException or IOException =>
                    new ServerStartException($"Cannot listen on {options.BindAddress}:{options.Port}: {e.Message}", e),
                _ => e,
            };
        }

        var port = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()).Port;
        return new ServicesServer(app, store, summaries, ListenAddress.BaseAddress(bindAddress, port), store.Location, config.FilePath, maxConnections);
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
        if (_summaries is not null)
        {
            await _summaries.DisposeAsync();
        }

        await _store.DisposeAsync();
        await _app.DisposeAsync();
    }

    private static async Task<IRowStore> OpenStoreAsync(ServerOptions options, string databasePath, ILogger log, CancellationToken ct)
    {
        var tables = StoredTables.All;
        var settings = new SqliteStoreSettings(options.MaxDatabaseBytes, options.SyncEveryCommit, options.SizeCheckPeriod, options.MaxIntakeBytes);
        try
        {
            return options.PostgresConnection is { } connection
                ? await PostgresRowStore.OpenAsync(connection, tables, log, ct)
                : await SqliteRowStore.OpenAsync(databasePath, tables, settings, log);
        }
        catch (ServerStartException e) when (!options.RequireEventStore)
        {
            log.LogError("{Reason} Events will not be stored; everything else is served.", e.Message);
            return new UnavailableRowStore(e.Message);
        }
    }

    private static WebApplication Build(ServerOptions options, IPAddress bindAddress, int maxConnections)
    {
        // The empty builder reads no appsettings files and no ASPNETCORE_* variables: only our options count.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Services.AddSingleton<IHostLifetime, EmbeddedHostLifetime>();
        builder.Services.AddRoutingCore();
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // The host's request lines are Information and Debug only, so at Warning they never print; but while its
        // category is enabled at all the host opens a log scope and starts an Activity for every request.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        // A failed start is reported by the caller in one line; the host's own report is a stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting", LogLevel.None);
        builder.Logging.AddSimpleConsole(console =>
        {
            console.SingleLine = true;
            console.TimestampFormat = "HH:mm:ss ";
        });
        if (options.ExtraLog is { } extra)
        {
            builder.Logging.AddProvider(extra);
        }
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestLineSize = MaxRequestLineSize;
            kestrel.Limits.MaxConcurrentConnections = maxConnections;
            kestrel.Limits.KeepAliveTimeout = KeepAliveTimeout;
            kestrel.Limits.RequestHeadersTimeout = RequestHeadersTimeout;
            kestrel.Listen(bindAddress, options.Port);
        });
        builder.Services.AddSingleton<IConnectionListenerFactory>(services => new GatedListenerFactory(
            new SocketTransportFactory(Options.Create(new SocketTransportOptions()), services.GetRequiredService<ILoggerFactory>()),
            maxConnections + AcceptSlack));
        return builder.Build();
    }
}
