
namespace SupplyRun.Server.Http;

internal static class RawQuery
{
    /// <summary>
    /// The longest query accepted, in characters of the request target (percent-encoded). Kestrel's
    /// own request-line limit sits above it so that an oversized query gets our 400 and reason.
    /// </summary>
    public const int MaxLength = 8 * 1024;

    /// <summary>The query as received, still percent-encoded, without its "?"; "" when there is none.</summary>
    public static string Of(HttpContext context) => Span(context).ToString();

    /// <summary>As <see cref="Of"/>, without copying it out of the request.</summary>
    public static ReadOnlySpan<char> Span(HttpContext context)
    {
        var raw = context.Request.QueryString.Value;
        return string.IsNullOrEmpty(raw) ? "" : raw.AsSpan(1);
    }
}
