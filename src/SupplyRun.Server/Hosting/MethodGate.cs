namespace SupplyRun.Server.Hosting;

/// <summary>
/// Method names are case-sensitive: every endpoint answers "GET" exactly, and anything else (a
/// lower-case "get" included, which the router would otherwise take) is refused with 405.
/// </summary>
internal static class MethodGate
{
    // Taking the next step as a RequestDelegate (not a Func<Task>) spares a closure and a delegate every request.
    public static Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        if (string.Equals(context.Request.Method, HttpMethods.Get, StringComparison.Ordinal))
        {
            return next(context);
        }

        context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
        context.Response.Headers.Allow = HttpMethods.Get;
        return Task.CompletedTask;
    }
}
