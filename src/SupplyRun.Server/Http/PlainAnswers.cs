
/*
 * Ends a request with a status code and its reason as one line of plain text.
 */
namespace SupplyRun.Server.Http;

/// <summary>Short text answers for refused requests.</summary>
internal static class PlainAnswers
{
    public static Task WriteAsync(HttpContext context, int status, string reason)
    {
        // Set before the body is written: once the response starts, status and headers are fixed.
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        context.Response.Headers.XContentTypeOptions = "nosniff";
        return context.Response.WriteAsync(reason + "\n", context.RequestAborted);
    }

    public static Task BadRequestAsync(HttpContext context, string reason) =>
        WriteAsync(context, StatusCodes.Status400BadRequest, reason);
}
