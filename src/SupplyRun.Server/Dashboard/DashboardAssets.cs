namespace SupplyRun.Server.Dashboard;

/// <summary>
/// The page and its static files (stylesheet, script, the chart library), shipped inside the
/// server's assembly so that the dashboard needs no network and no files beside the executable.
/// </summary>
internal sealed class DashboardAssets
{
    public const string PageName = "index.html";

    private const string ResourcePrefix = "dashboard/";

    private static readonly Dictionary<string, string> ContentTypes = new(StringComparer.Ordinal)
    {
        [".html"] = "text/html; charset=utf-8",
        [".css"] = "text/css; charset=utf-8",
        [".js"] = "text/javascript; charset=utf-8",
        [".md"] = "text/markdown; charset=utf-8",
        [".svg"] = "image/svg+xml",
    };

    private readonly Dictionary<string, (byte[] Content, string ContentType)> _files = new(StringComparer.Ordinal);

    private DashboardAssets()
    {
    }

    /// <summary>Loads every embedded file of the page once; names are relative to the page's folder.</summary>
    public static DashboardAssets Load()
    {
        var assets = new DashboardAssets();
        var assembly = typeof(DashboardAssets).Assembly;
        foreach (var resource in assembly.GetManifestResourceNames().Where(n => n.StartsWith(ResourcePrefix, StringComparison.Ordinal)))
        {
            using var stream = assembly.GetManifestResourceStream(resource)!;
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            var type = ContentTypes.GetValueOrDefault(Path.GetExtension(resource), "application/octet-stream");
            assets._files[resource[ResourcePrefix.Length..]] = (copy.ToArray(), type);
        }

        return assets;
    }

    /// <summary>Writes the named file; false when there is no such file (only names shipped here are ever looked up).</summary>
    public bool TryServe(HttpContext context, string name, out Task written)
    {
        written = Task.CompletedTask;
        if (!_files.TryGetValue(name, out var file))
        {
            return false;
        }

        var response = context.Response;
        response.ContentType = file.ContentType;
        response.ContentLength = file.Content.Length;
        response.Headers.CacheControl = "no-cache";
        response.Headers.XContentTypeOptions = "nosniff";
        // Everything the page loads comes from this server; data is only ever set as text.
        response.Headers.ContentSecurityPolicy =
            "default-src 'none'; script-src 'self'; style-src 'self'; img-src 'self' data:; connect-src 'self'; base-uri 'none'; frame-ancestors 'none'";
        written = response.Body.WriteAsync(file.Content, context.RequestAborted).AsTask();
        return true;
    }
}
