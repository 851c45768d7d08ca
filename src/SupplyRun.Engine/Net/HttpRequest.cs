using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Timing;

namespace SupplyRun.Engine.Net;

/// <summary>
/// An HTTP GET running on the thread pool. Its result is published on the main thread at the start of a frame,
/// so coroutines that poll <see cref="isDone"/> (or yield <see cref="Completion"/>) see it there, and nothing
/// about the request changes between frames. A request made by <see cref="Reusable"/> can be sent again and
/// again once done: the main thread then only copies the address into the request's own buffer and hands the
/// request to the background side, which builds everything else, so a request repeated during play allocates
/// nothing on the main thread.
/// </summary>
public sealed class HttpRequest : BackgroundWork, IDisposable
{
    /// <summary>
    /// The longest reply body read, after decompression: 1 MiB, room for the configuration and time documents
    /// many times over. A longer reply is a failed request (a network error); the rest is never read or unpacked.
    /// </summary>
    public const int MaxReplyBytes = 1024 * 1024;

    private readonly Func<string, object?>? parse;
    private readonly Action publish;
    private CancellationTokenSource abort = new();
    private char[] urlChars = [];
    private int urlLength;
    private string? urlText;
    private TimeSpan timeout;
    private EngineContext? context;
    private HttpResult result;

    /// <summary>Requests of the running host whose result is not yet queued for its main thread.</summary>
    public static int InFlight => Volatile.Read(ref EngineContext.Current.HttpInFlight);

    /// <summary>Default timeout of the running host's requests; a setting of the executable may change it.</summary>
    public static TimeSpan DefaultTimeout
    {
        get => EngineContext.Current.HttpTimeout;
        set => EngineContext.Current.HttpTimeout = value;
    }

    /// <summary>The address of the latest send ("" before the first).</summary>
    public string url => urlText ??= new string(urlChars, 0, urlLength);

    public bool isDone { get; private set; }

    /// <summary>True from a send until its result is published.</summary>
    public bool isSending { get; private set; }

    /// <summary>True when no HTTP reply arrived (refused, unreachable, timed out, invalid URL, aborted).</summary>
    public bool isNetworkError { get; private set; }

    /// <summary>True for a transport failure or a status outside 200–299.</summary>
    public bool isError => isNetworkError || responseCode is < 200 or > 299;

    /// <summary>HTTP status, 0 when none arrived.</summary>
    public int responseCode { get; private set; }

    /// <summary>The reply body as text ("" when none); kept for error statuses too.</summary>
    public string text { get; private set; } = "";

    /// <summary>What went wrong, "" when nothing did.</summary>
    public string error { get; private set; } = "";

    /// <summary>A wait that ends on the frame the reply is seen.</summary>
    public WaitUntil Completion { get; }

    /// <summary>What the parse handed to <see cref="Get(string, Func{string, object?})"/> returned; null otherwise.</summary>
    public object? parsed { get; private set; }

    /// <summary>What that parse threw; null when it succeeded or did not run.</summary>
    public Exception? parseError { get; private set; }

    private HttpRequest(Func<string, object?>? parse)
    {
        this.parse = parse;
        publish = Publish;
        Completion = new WaitUntil(() => isDone);
    }

    /// <summary>Starts a GET of <paramref name="url"/> with <see cref="DefaultTimeout"/> and replies of at most <see cref="MaxReplyBytes"/>.</summary>
    public static HttpRequest Get(string url) => Get(url, DefaultTimeout);

    /// <summary>Starts a GET of <paramref name="url"/>; the whole exchange, body included, must finish within <paramref name="timeout"/>.</summary>
    public static HttpRequest Get(string url, TimeSpan timeout) => new HttpRequest(null).Start(url, timeout);

    /// <summary>
    /// Starts a GET of <paramref name="url"/> whose reply body, when one arrives (whatever its status), is read by
    /// <paramref name="parse"/> on the thread pool, so that a large document never costs the main thread a frame.
    /// Its result is <see cref="parsed"/>; what it threw is <see cref="parseError"/>.
    /// </summary>
    public static HttpRequest Get(string url, Func<string, object?> parse)
    {
        ArgumentNullException.ThrowIfNull(parse);
        return new HttpRequest(parse).Start(url, DefaultTimeout);
    }

    /// <summary>
    /// A request not sent yet, for <see cref="Send(ReadOnlySpan{char}, ReadOnlySpan{char})"/>; its replies are read by
    /// <paramref name="parse"/> on the thread pool when one is given, as with <see cref="Get(string, Func{string, object?})"/>.
    /// </summary>
    public static HttpRequest Reusable(Func<string, object?>? parse = null) => new(parse);

    /// <summary>
    /// Sends a GET of <paramref name="address"/>, followed by "?" and <paramref name="query"/> when there is one,
    /// with <see cref="DefaultTimeout"/>. The request must not be sending; the previous result is cleared.
    /// </summary>
    public void Send(ReadOnlySpan<char> address, ReadOnlySpan<char> query = default)
    {
        if (isSending)
        {
            throw new InvalidOperationException($"The request to {url} is still sending; it can be sent again once done.");
        }

        var length = address.Length + (query.IsEmpty ? 0 : 1 + query.Length);
        if (urlChars.Length < length)
        {
            urlChars = new char[Math.Max(length, urlChars.Length * 2)];
        }

        address.CopyTo(urlChars);
        if (!query.IsEmpty)
        {
            urlChars[address.Length] = '?';
            query.CopyTo(urlChars.AsSpan(address.Length + 1));
        }

        urlLength = length;
        urlText = null;
        Begin(DefaultTimeout);
    }

    /// <summary>Makes room for addresses of up to <paramref name="length"/> characters, so that even the first send allocates nothing.</summary>
    public void Reserve(int length)
    {
        if (urlChars.Length < length)
        {
            Array.Resize(ref urlChars, length);
        }
    }

    /// <summary>Cancels the transfer if it is still running; the request then completes as a network error.</summary>
    public void Abort() => abort.Cancel();

    /// <summary>Releases the request; a transfer still running is cancelled.</summary>
    public void Dispose()
    {
        if (isSending)
        {
            Abort();
        }
    }

    private HttpRequest Start(string address, TimeSpan timeout)
    {
        urlText = address;
        urlLength = 0;
        Begin(timeout);
        return this;
    }

    private void Begin(TimeSpan timeout)
    {
        // A transfer aborted earlier leaves its source cancelled for good.
        if (!abort.TryReset())
        {
            abort = new CancellationTokenSource();
        }

        isDone = false;
        isNetworkError = false;
        responseCode = 0;
        text = "";
        error = "";
        parsed = null;
        parseError = null;
        isSending = true;
        this.timeout = timeout;
        context = EngineContext.Current;
        Interlocked.Increment(ref context.HttpInFlight);
        HandOff();
    }

    /// <summary>On the thread pool, in the context of the code that sent the request (its host, its culture).</summary>
    private protected override void RunInBackground() => _ = RunAsync();

    private async Task RunAsync()
    {
        var host = context!;
        try
        {
            // The address is read here rather than on the main thread: an analytics event's is a kilobyte long.
            var address = url;
            if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                Complete(host, HttpResult.Failure($"Invalid URL \"{address}\": only absolute http and https addresses can be fetched."));
                return;
            }

            var reply = await HttpTransport.GetAsync(uri, timeout, MaxReplyBytes, abort.Token).ConfigureAwait(false);
            Complete(host, parse == null || reply.networkError ? reply : HttpResult.Parsed(reply, parse));
        }
        finally
        {
            Interlocked.Decrement(ref host.HttpInFlight);
        }
    }

    private void Complete(EngineContext host, HttpResult reply)
    {
        result = reply;
        host.MainThread.Post(publish);
    }

    /// <summary>On the main thread, at the start of a frame.</summary>
    private void Publish()
    {
        isNetworkError = result.networkError;
        responseCode = result.status;
        text = result.body;
        error = result.error;
        parsed = result.parsed;
        parseError = result.parseError;
        result = default;
        isSending = false;
        isDone = true;
    }
}
