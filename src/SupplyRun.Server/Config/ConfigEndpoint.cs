
/*
 * Answers GET requests for the configuration path from the bytes the document holds in memory, so
 * a later edit of the file on disk does not change what is served.
 */
namespace SupplyRun.Server.Config;

/// <summary>Serves the configuration document exactly as it was checked at start.</summary>
internal static class ConfigEndpoint
{
    public const string Path = "/config/app.json";

    public static void Map(IEndpointRouteBuilder routes, ConfigDocument document)
    {
        routes.MapGet(Path, context =>
        {
            context.Response.ContentType = "application/json; charset=utf-8";
            context.Response.Headers.CacheControl = "no-store";
            context.Response.ContentLength = document.Content.Length;
            return context.Response.Body.WriteAsync(document.Content, context.RequestAborted).AsTask();
        });
    }
}
