using System.Net;

namespace SupplyRun.Engine.Net;

/// <summary>The one HTTP client of the process and the GET it performs. Never throws: every failure becomes a result.</summary>
internal static class HttpTransport
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        // Fresh connections now and then, so a changed DNS entry is picked up by a long session.
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.All,
    })
    {
        // Each request has its own timeout.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public static async Task<HttpResult> GetAsync(Uri uri, TimeSpan timeout, int maxReplyBytes, CancellationToken abort)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(abort);
        deadline.CancelAfter(timeout);
        try
        {
            using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            var body = await BoundedBody.ReadAsync(response.Content, maxReplyBytes, deadline.Token).ConfigureAwait(false);
            if (body == null)
            {
                return HttpResult.Failure($"The reply from {uri.Authority} is larger than {maxReplyBytes / 1024} KiB; it was not read.");
            }

            var status = (int)response.StatusCode;
            var error = response.IsSuccessStatusCode ? "" : $"HTTP {status} {response.ReasonPhrase}".TrimEnd();
            return new HttpResult(false, status, body, error);
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            return HttpResult.Failure($"Request to {uri.Authority} was aborted.");
        }
        catch (OperationCanceledException)
        {
            return HttpResult.Failure($"Request to {uri.Authority} timed out after {timeout.TotalSeconds:0.###} s.");
        }
        catch (HttpRequestException exception)
        {
            return HttpResult.Failure($"{Describe(exception.HttpRequestError)} ({uri.Authority}): {exception.Message}");
        }
        catch (Exception exception)
        {
            // A request must always complete, or the coroutine waiting on it would wait forever.
            return HttpResult.Failure($"Request to {uri.Authority} failed: {exception.Message}");
        }
    }

    private static string Describe(HttpRequestError error) => error switch
    {
        HttpRequestError.NameResolutionError => "Host not found",
        HttpRequestError.ConnectionError => "Could not connect",
        HttpRequestError.SecureConnectionError => "Secure connection failed",
        HttpRequestError.ResponseEnded => "Connection closed before the reply was complete",
        HttpRequestError.InvalidResponse => "Invalid HTTP reply",
        _ => "Request failed",
    };
}
