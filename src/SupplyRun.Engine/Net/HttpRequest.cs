using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Timing;

namespace SupplyRun.Engine.Net;

/// <summary>
/// An HTTP GET running on the thread pool. Its result is published on the main thread at the start of a frame,
/// so coroutines that poll <see cref="isDone"/> (or yield <see cref="Completion"/>) see it there, and nothing
/// about the request changes between frames.
/// </summary>
public sealed class HttpRequest : IDisposable
{
    /// <summary>
    /// The longest reply body read, after decompression: 1 MiB, room for the configuration and time documents
    /// many times over. A longer reply is a failed request (a network error); the rest is never read or unpacked.
    /// </summary>
    public const int MaxReplyBytes = 1024 * 1024;

    private readonly CancellationTokenSource abort = new();

    /// <summary>Requests of the running host whose result is not yet queued for its main thread.</summary>
    public static int InFlight => Volatile.Read(ref EngineContext.Current.HttpInFlight);

    /// <summary>Default timeout of the running host's requests; a setting of the executable may change it.</summary>
    public static TimeSpan DefaultTimeout
    {
        get => EngineContext.Current.HttpTimeout;
        set => EngineContext.Current.HttpTimeout = value;
    }

    public string url { get; }

    public bool isDone { get; internal set; }

    /// <summary>True when no HTTP reply arrived (refused, unreachable, timed out, invalid URL, aborted).</summary>
    public bool isNetworkError { get; internal set; }

    /// <summary>True for a transport failure or a status outside 200–299.</summary>
    public bool isError => isNetworkError || responseCode is < 200 or > 299;

    /// <summary>HTTP status, 0 when none arrived.</summary>
    public int responseCode { get; internal set; }

    /// <summary>The reply body as text ("" when none); kept for error statuses too.</summary>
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

    /// <summary>Starts a GET of <paramref name="url"/> with <see cref="DefaultTimeout"/> and replies of at most <see cref="MaxReplyBytes"/>.</summary>
    public static HttpRequest Get(string url) => Get(url, DefaultTimeout);

    /// <summary>Starts a GET of <paramref name="url"/>; the whole exchange, body included, must finish within <paramref name="timeout"/>.</summary>
    public static HttpRequest Get(string url, TimeSpan timeout) => Start(url, timeout, null);

    /// <summary>
    /// Starts a GET of <paramref name="url"/> whose reply body, when one arrives (whatever its status), is read by
    /// <paramref name="parse"/> on the thread pool, so that a large document never costs the main thread a frame.
    /// Its result is <see cref="parsed"/>; what it threw is <see cref="parseError"/>.
    /// </summary>
    public static HttpRequest Get(string url, Func<string, object?> parse)
    {
        ArgumentNullException.ThrowIfNull(parse);
        return Start(url, DefaultTimeout, parse);
    }

    /// <summary>What the parse handed to <see cref="Get(string, Func{string, object?})"/> returned; null otherwise.</summary>
    public object? parsed { get; internal set; }

    /// <summary>What that parse threw; null when it succeeded or did not run.</summary>
    public Exception? parseError { get; internal set; }

    private static HttpRequest Start(string url, TimeSpan timeout, Func<string, object?>? parse)
    {
        var request = new HttpRequest(url);
        var context = EngineContext.Current;
        Interlocked.Increment(ref context.HttpInFlight);
        _ = Task.Run(async () =>
        {
            try
            {
                // The address is read here rather than on the main thread: an analytics event's is a kilobyte long.
                if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                {
                    request.Publish(HttpResult.Failure($"Invalid URL \"{url}\": only absolute http and https addresses can be fetched."));
                    return;
                }

                var result = await HttpTransport.GetAsync(uri, timeout, MaxReplyBytes, request.abort.Token).ConfigureAwait(false);
                request.Publish(parse == null || result.networkError ? result : HttpResult.Parsed(result, parse));
            }
            finally
            {
                Interlocked.Decrement(ref context.HttpInFlight);
            }
        });
        return request;
    }

    /// <summary>Cancels the transfer if it is still running; the request then completes as a network error.</summary>
    public void Abort() => abort.Cancel();

    /// <summary>Releases the request; a transfer still running is cancelled.</summary>
    public void Dispose()
    {
        if (!isDone)
        {
            Abort();
        }
    }

    private void Publish(HttpResult result) => MainThread.Post(() =>
    {
        isNetworkError = result.networkError;
        responseCode = result.status;
        text = result.body;
        error = result.error;
        parsed = result.parsed;
        parseError = result.parseError;
        isDone = true;
    });
}
