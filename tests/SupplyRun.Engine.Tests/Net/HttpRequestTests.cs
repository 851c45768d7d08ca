/*
 * Runs HttpRequest against a loopback server and steps a headless host by hand, because a finished
 * transfer becomes visible only when a frame starts. Most tests send a request, let CompleteAsync
 * alternate short real waits with frames until isDone, and then check status, text and error.
 * Replies with a failing status are kept apart from transport failures, which have status 0 and
 * set isNetworkError. The remaining tests cover coroutines, disposal and one request object sent
 * several times.
 */
using System.Collections;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Net;
using SupplyRun.Engine.Scenes;
using SupplyRun.Engine.Timing;

namespace SupplyRun.Engine.Tests.Net;

public sealed class HttpRequestTests : IDisposable
{
    /// <summary>
    /// The target includes the query string, so a query must match a case exactly to be answered. A
    /// target without a case gets null; the tests use /hang this way as the address that never
    /// answers.
    /// </summary>
    private readonly LoopbackHttpServer server = new(target => target switch
    {
        "/ok" or "/ok?game_name=Supply%20Run&comment=" => new LoopbackHttpServer.Reply(200, "OK", "{\"unixtime\": 1709647629}"),
        "/text" => new LoopbackHttpServer.Reply(200, "OK", "grüße"),
        "/fail" => new LoopbackHttpServer.Reply(500, "Internal Server Error", "{\"error\": \"boom\"}"),
        "/missing" => new LoopbackHttpServer.Reply(404, "Not Found", ""),
        _ => null,
    });

    private readonly HeadlessHost host = new([new SceneDefinition("Test", () => { })]);

    /// <summary>
    /// The test framework makes a new instance for each test case, so every case has its own server
    /// and a freshly booted host.
    /// </summary>
    public HttpRequestTests() => host.Boot();

    public void Dispose() => server.Dispose();

    /// <summary>Steps frames, with a little real time between them, until the request is done.</summary>
    private async Task CompleteAsync(HttpRequest request)
    {
        var clock = Stopwatch.StartNew();
        while (!request.isDone)
        {
            // The limit is real time, not frames, so a request that never completes fails the test
            // with its address instead of hanging the run.
            if (clock.Elapsed > TimeSpan.FromSeconds(30))
            {
                throw new TimeoutException($"{request.url} did not complete.");
            }

            // The pause gives the transfer real time to progress; the step then lets a finished
            // result appear. Neither is enough alone.
            await Task.Delay(5);
            host.Step();
        }
    }

    [Theory]
    [InlineData("/ok", 200, "{\"unixtime\": 1709647629}", "")]
    [InlineData("/ok?game_name=Supply%20Run&comment=", 200, "{\"unixtime\": 1709647629}", "")]
    [InlineData("/text", 200, "grüße", "")]
    [InlineData("/fail", 500, "{\"error\": \"boom\"}", "HTTP 500 Internal Server Error")]
    [InlineData("/missing", 404, "", "HTTP 404 Not Found")]
    public async Task A_reply_carries_its_status_and_body_whatever_the_status(string path, int status, string body, string error)
    {
        var request = HttpRequest.Get(server.BaseUrl + path);
        await CompleteAsync(request);

        // A 404 or 500 is still a reply that arrived: isError is set, but isNetworkError is not.
        Assert.False(request.isNetworkError);
        Assert.Equal(status, request.responseCode);
        Assert.Equal(body, request.text);
        Assert.Equal(error, request.error);
        Assert.Equal(status != 200, request.isError);
        Assert.Contains(path, server.Requested);
    }

    [Fact]
    public async Task The_result_appears_only_at_the_start_of_a_frame()
    {
        var request = HttpRequest.Get(server.BaseUrl + "/ok");
        // Waits for the server to answer, plus 100 ms for the reply to arrive, without stepping.
        // The request must still look unfinished, since no frame has begun.
        await server.Answered.Task.WaitAsync(TimeSpan.FromSeconds(30));
        await Task.Delay(100);

        Assert.False(request.isDone);
        Assert.Equal("", request.text);
        await CompleteAsync(request);
        Assert.Equal(200, request.responseCode);
    }

    internal sealed class Fetcher : Behaviour
    {
        public string url = "";
        public int seenOnFrame;
        public string seenText = "";

        protected override void Start() => StartCoroutine(Fetch());

        private IEnumerator Fetch()
        {
            var request = HttpRequest.Get(url);
            yield return request.Completion;
            // Records the frame on which the coroutine resumed; 0 means that it has not resumed
            // yet, which the test's loop relies on.
            seenOnFrame = Time.frameCount;
            seenText = request.text;
        }
    }

    [Fact]
    public async Task A_coroutine_waiting_on_the_completion_resumes_on_the_frame_the_result_appears()
    {
        var fetcher = new GameObject("fetcher").AddComponent<Fetcher>();
        // The address is set after AddComponent and before the first step, so it is in place when
        // Start sends the request.
        fetcher.url = server.BaseUrl + "/ok";
        host.Step();

        var clock = Stopwatch.StartNew();
        while (fetcher.seenOnFrame == 0 && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            await Task.Delay(5);
            host.Step();
        }

        Assert.Equal("{\"unixtime\": 1709647629}", fetcher.seenText);
        Assert.True(fetcher.seenOnFrame > 1);
    }

    /// <summary>
    /// Port 0 lets the system pick a free port; once the probe is stopped nothing listens there, so
    /// a connection is refused.
    /// </summary>
    private static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>
    /// The second value is text the error must contain. The empty one for the unknown host matches
    /// any message, so there only the check for a non-empty error has force.
    /// </summary>
    public static TheoryData<string, string> TransportFailures => new()
    {
        { "refused", "Could not connect" },
        { "unknown host", "" },
        { "never answers", "timed out after 0.3 s" },
        { "not a url", "Invalid URL" },
        { "not http", "Invalid URL" },
    };

    [Theory]
    [MemberData(nameof(TransportFailures))]
    public async Task A_transport_failure_is_a_network_error_with_a_clear_message(string failure, string message)
    {
        var url = failure switch
        {
            "refused" => $"http://127.0.0.1:{ClosedPort()}/ok",
            "unknown host" => "http://no-such-host.invalid/ok",
            "never answers" => server.BaseUrl + "/hang",
            "not a url" => "config.json",
            _ => "ftp://127.0.0.1/config.json",
        };

        // Only the hanging address gets the short limit; the other cases have 10 seconds, so they
        // can fail for their own reason and not by timing out.
        var request = HttpRequest.Get(url, TimeSpan.FromSeconds(failure == "never answers" ? 0.3 : 10));
        // Even an address that cannot be used is not reported from Get itself; the failure appears
        // through frames like any other result.
        Assert.False(request.isDone);
        await CompleteAsync(request);

        Assert.True(request.isNetworkError);
        Assert.True(request.isError);
        Assert.Equal(0, request.responseCode);
        Assert.Equal("", request.text);
        Assert.Contains(message, request.error, StringComparison.Ordinal);
        Assert.NotEqual("", request.error);
    }

    [Fact]
    public async Task A_disposed_request_stops_waiting_and_completes_as_a_network_error()
    {
        // The 60 second limit is longer than the 30 seconds CompleteAsync allows, so the
        // completion can only come from the disposal.
        var request = HttpRequest.Get(server.BaseUrl + "/hang", TimeSpan.FromSeconds(60));
        request.Dispose();
        await CompleteAsync(request);

        Assert.True(request.isNetworkError);
        Assert.Contains("aborted", request.error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_reusable_request_sent_again_carries_only_its_latest_reply_even_after_an_abort()
    {
        // The function given here produces parsed from the reply text, so its value shows which
        // reply was parsed last.
        var request = HttpRequest.Reusable(text => text.Length);
        Assert.False(request.isDone);

        // A failure, an abort and then two replies: each send starts clean and ends with its own result.
        var sends = new (string path, string query, int status, string body, string error)[]
        {
            ("/missing", "", 404, "", "HTTP 404 Not Found"),
            ("/hang", "", 0, "", "aborted"),
            ("/text", "", 200, "grüße", ""),
            ("/ok", "game_name=Supply%20Run&comment=", 200, "{\"unixtime\": 1709647629}", ""),
        };
        foreach (var (path, query, status, body, error) in sends)
        {
            request.Send(server.BaseUrl + path, query);
            Assert.True(request.isSending);
            Assert.False(request.isDone);
            // A second send while one is under way is refused, and the checks below show that the
            // first keeps its own address and result.
            Assert.Throws<InvalidOperationException>(() => request.Send(server.BaseUrl + "/ok"));
            if (path == "/hang")
            {
                request.Abort();
            }

            await CompleteAsync(request);

            var url = server.BaseUrl + path + (query.Length > 0 ? "?" + query : "");
            // A null parsed counts as 0, the length of an empty body. For /text the expected
            // length is 5, for /ok 24, so a value left from an earlier send would show.
            Assert.Equal((url, status, body, body.Length), (request.url, request.responseCode, request.text, (int?)request.parsed ?? 0));
            Assert.Contains(error, request.error, StringComparison.Ordinal);
            Assert.False(request.isSending);
        }

        Assert.Contains("/ok?game_name=Supply%20Run&comment=", server.Requested);
    }
}
