/*
 * Sends requests to a loopback server whose canned replies lie at, below or past the size limit,
 * and checks what the request then reports. The path picks the reply, and CompleteAsync steps the
 * host until the request is done. A second test passes a parse function along and checks which
 * thread runs it and where its result or exception ends up. The test framework makes a new
 * instance for each case, so every case has its own server and host, while the large gzip body is
 * built once and shared.
 */
using System.Diagnostics;
using System.IO.Compression;
using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Net;
using SupplyRun.Engine.Scenes;

namespace SupplyRun.Engine.Tests.Net;

/// <summary>Every reply is bounded: a reply past the bound fails the request unread and is never unpacked beyond it.</summary>
public sealed class BoundedReplyTests : IDisposable
{
    /// <summary>
    /// The replies are sized from the client's own limit and so follow it if it changes; the error
    /// text checked below, "1024 KiB", does not.
    /// </summary>
    private const int Bound = HttpRequest.MaxReplyBytes;

    // 256 MiB of zeros, about 250 KiB on the wire: the kind of reply that ran the client out of memory.
    private static readonly Lazy<byte[]> GzipBomb = new(() => Gzip(256 * 1024 * 1024));

    /// <summary>
    /// The plain bodies are ASCII, one byte per character, so the string length is also the size in
    /// bytes. The unannounced reply omits its length, so its excess shows only while it is being
    /// read.
    /// </summary>
    private readonly LoopbackHttpServer server = new(target => target switch
    {
        "/at-bound" => new LoopbackHttpServer.Reply(200, "OK", new string('a', Bound)),
        "/past-bound" => new LoopbackHttpServer.Reply(200, "OK", new string('a', Bound + 1)),
        "/past-bound-unannounced" => new LoopbackHttpServer.Reply(200, "OK", new string('a', 3 * Bound)) { withoutLength = true },
        "/gzip-small" => new LoopbackHttpServer.Reply(200, "OK", "") { rawBody = Gzip(Bound / 2), contentEncoding = "gzip" },
        "/gzip-bomb" => new LoopbackHttpServer.Reply(200, "OK", "") { rawBody = GzipBomb.Value, contentEncoding = "gzip" },
        "/json" => new LoopbackHttpServer.Reply(200, "OK", "{\"unixtime\": 1709647629}"),
        "/broken-json" => new LoopbackHttpServer.Reply(500, "Internal Server Error", "<html>"),
        _ => null,
    });

    private readonly HeadlessHost host = new([new SceneDefinition("Test", () => { })]);

    public BoundedReplyTests() => host.Boot();

    public void Dispose() => server.Dispose();

    [Theory]
    [InlineData("/at-bound", false, Bound)]
    [InlineData("/gzip-small", false, Bound / 2)]
    [InlineData("/past-bound", true, 0)]
    [InlineData("/past-bound-unannounced", true, 0)]
    [InlineData("/gzip-bomb", true, 0)]
    public async Task A_reply_within_the_bound_is_read_whole_and_one_past_it_fails_unread(string path, bool fails, int length)
    {
        var request = HttpRequest.Get(server.BaseUrl + path);
        await CompleteAsync(request);

        Assert.Equal(fails, request.isNetworkError);
        // On failure the text must be empty, not null or cut short: the failing cases expect
        // length 0.
        Assert.Equal(length, request.text.Length);
        if (fails)
        {
            Assert.Contains("is larger than 1024 KiB", request.error, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task A_parse_runs_on_the_thread_pool_and_hands_its_result_or_its_failure_to_the_main_thread()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var parsedOn = new List<int>();
        object Parse(string text)
        {
            // The two parses may run on different pool threads, so the list is guarded.
            lock (parsedOn)
            {
                parsedOn.Add(Environment.CurrentManagedThreadId);
            }

            return Json.FromJson<Reply>(text).unixtime;
        }

        var good = HttpRequest.Get(server.BaseUrl + "/json", Parse);
        var broken = HttpRequest.Get(server.BaseUrl + "/broken-json", Parse);
        await CompleteAsync(good);
        await CompleteAsync(broken);

        Assert.Equal(1709647629L, good.parsed);
        Assert.Null(good.parseError);
        Assert.Null(broken.parsed);
        Assert.IsType<FormatException>(broken.parseError);
        // The reply with status 500 is parsed too: its "<html>" body gives a FormatException in
        // parseError, while the status code stays readable.
        Assert.Equal(500, broken.responseCode);
        Assert.Equal(2, parsedOn.Count);
        Assert.DoesNotContain(mainThread, parsedOn);
    }

    private static byte[] Gzip(int zeros)
    {
        using var packed = new MemoryStream();
        // The inner block closes the gzip stream before ToArray, since the end of the compressed
        // data is written only on closing.
        using (var gzip = new GZipStream(packed, CompressionLevel.Optimal))
        {
            var chunk = new byte[1024 * 1024];
            for (var written = 0; written < zeros; written += chunk.Length)
            {
                // The last write is cut to what remains: 1.5 MiB of zeros is one full chunk and
                // then half of one.
                gzip.Write(chunk, 0, Math.Min(chunk.Length, zeros - written));
            }
        }

        return packed.ToArray();
    }

    private async Task CompleteAsync(HttpRequest request)
    {
        var clock = Stopwatch.StartNew();
        // The host is stepped between short waits so that it can deliver the finished request; the
        // time limit turns a request that hangs into a failure naming its address.
        while (!request.isDone)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), $"{request.url} did not complete.");
            await Task.Delay(5);
            host.Step();
        }
    }

    public sealed class Reply
    {
        public long unixtime;
    }
}
