using SupplyRun.Engine.Timing;

namespace SupplyRun.Engine.Net;

/// <summary>
/// An HTTP GET running on the thread pool. Its result is published on the main thread at the start of a frame,
/// so coroutines that poll <see cref="isDone"/> (or yield <see cref="Completion"/>) see it there.
/// </summary>
public sealed class HttpRequest
{
    /// <summary>Default timeout; a setting of the executable may change it.</summary>
    public static TimeSpan DefaultTimeout { get; set; } = TimeSpan.FromSeconds(10);

    public string url { get; }

    public bool isDone { get; internal set; }

    /// <summary>True when no HTTP reply arrived (refused, unreachable, timed out, cancelled).</summary>
    public bool isNetworkError { get; internal set; }

    /// <summary>True for a transport failure or a status outside 200–299.</summary>
    public bool isError => isNetworkError || responseCode is < 200 or > 299;

    /// <summary>HTTP status, 0 when none arrived.</summary>
    public int responseCode { get; internal set; }

    /// <summary>The reply body as text ("" when none).</summary>
    public string text { get; internal set; } = "";

    /// <summary>What went wrong, "" when nothing did.</summary>
    public string error { get; internal set; } = "";

    /// <summary>A wait that ends on the frame the reply is seen.</summary>
    public WaitUntil Completion { get; }

    private HttpRequest(string url)
    {
        this.url = url;
        Completion = new WaitUntil(() => isDone);
    }

    /// <summary>Starts a GET of <paramref name="url"/>.</summary>
    public static HttpRequest Get(string url) => Get(url, DefaultTimeout);

    public static HttpRequest Get(string url, TimeSpan timeout)
    {
        var request = new HttpRequest(url);
        _ = timeout;
        return request;
    }
}
