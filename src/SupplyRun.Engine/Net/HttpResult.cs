namespace SupplyRun.Engine.Net;

/// <summary>What one GET produced, handed from the thread pool to the main thread.</summary>
internal readonly record struct HttpResult(bool networkError, int status, string body, string error)
{
    public static HttpResult Failure(string error) => new(true, 0, "", error);
}
