namespace SupplyRun.Engine.Net;

/// <summary>What one GET produced, handed from the thread pool to the main thread.</summary>
internal readonly record struct HttpResult(bool networkError, int status, string body, string error)
{
    public object? parsed { get; init; }

    public Exception? parseError { get; init; }

    public static HttpResult Failure(string error) => new(true, 0, "", error);

    /// <summary>The result with the body read by <paramref name="parse"/>; whatever it throws is kept, not raised.</summary>
    public static HttpResult Parsed(HttpResult result, Func<string, object?> parse)
    {
        try
        {
            return result with { parsed = parse(result.body) };
        }
        catch (Exception exception)
        {
            return result with { parseError = exception };
        }
    }
}
