/*
 * Runs a minimal Kestrel server inside the benchmark process, as the baseline for other endpoints.
 * StartAsync builds and starts the server and only then creates the object, so an instance always
 * has a usable BaseAddress; the caller requests Path under it and disposes the object to stop the
 * server.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace SupplyRun.Bench.Server;

/// <summary>The yardstick: Kestrel on loopback answering 204 to any GET, with nothing else to do.</summary>
internal sealed class BareKestrelEndpoint : IAsyncDisposable
{
    public const string Path = "/bare";

    private readonly WebApplication _app;

    private BareKestrelEndpoint(WebApplication app, Uri baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
    }

    public Uri BaseAddress { get; }

    public static async Task<BareKestrelEndpoint> StartAsync()
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.Services.AddRoutingCore();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        // The empty builder brings no server or routing, so both are added by hand. Port 0 lets
        // the system pick a free port.
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // Twice Kestrel's default of 8 KB, so longer query strings are still accepted.
            kestrel.Limits.MaxRequestLineSize = 16 * 1024;
            kestrel.Listen(IPAddress.Loopback, 0);
        });
        var app = builder.Build();
        app.MapGet(Path, context =>
        {
            context.Response.StatusCode = StatusCodes.Status204NoContent;
            return Task.CompletedTask;
        });
        await app.StartAsync();
        // The chosen port is known only after the start; read earlier, the address would not hold
        // it.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new BareKestrelEndpoint(app, new Uri(address));
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
