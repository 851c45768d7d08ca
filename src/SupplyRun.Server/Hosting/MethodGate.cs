namespace SupplyRun.Server.Hosting;

/// <summary>
/// Method names are case-sensitive: every endpoint answers "GET" exactly, and anything else (a
/// lower-case "get" included, which the router would otherwise take) is refused with 405.
/// </summary>
internal static class MethodGate
{
    public static Task InvokeAsync(HttpContext context, Func<Task> next)
    {
        if (string.Equals(context.Request.Method, HttpMethods.Get, StringComparison.Ordinal))
        {
            return next();
        }

        context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
        context.Response.Headers.Allow = HttpMethods.Get;
        return Task.CompletedTask;
    }
}
