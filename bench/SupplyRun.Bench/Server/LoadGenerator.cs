using System.Diagnostics;
using System.Net;

namespace SupplyRun.Bench.Server;

/// <summary>
/// N workers, each sending GETs one after another over a shared keep-alive connection pool, for a
/// fixed time and at most a fixed count; successes are 2xx answers.
/// </summary>
internal static class LoadGenerator
{
    private const long MaxRequestsPerWorker = 5_000_000;

    /// <summary>A client whose pool holds one connection per worker and never recycles them mid-run.</summary>
    public static HttpClient CreateClient(Uri baseAddress, int workers) => new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = workers,
        PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
        AutomaticDecompression = DecompressionMethods.None,
        UseProxy = false,
    })
    {
        BaseAddress = baseAddress,
    };

    /// <summary>Runs <paramref name="workers"/> workers against <paramref name="target"/> (a request number gives the target; numbers are unique across calls) for <paramref name="duration"/> through <paramref name="client"/>.</summary>
    public static async Task<LoadResult> RunAsync(HttpClient client, Func<long, string> target, int workers, TimeSpan duration)
    {
        var first = Interlocked.Add(ref _nextRequest, workers * MaxRequestsPerWorker) - (workers * MaxRequestsPerWorker);
        var clock = Stopwatch.StartNew();
        var runs = Enumerable.Range(0, workers)
            .Select(worker => Task.Run(() => WorkAsync(client, target, first + (worker * MaxRequestsPerWorker), clock, duration)))
            .ToArray();
        var results = await Task.WhenAll(runs);
        var elapsed = clock.Elapsed;
        return new LoadResult(
            results.Sum(r => r.Succeeded),
            results.Sum(r => r.Failed),
            elapsed,
            [.. results.SelectMany(r => r.Latencies)]);
    }

    private static long _nextRequest;

    private static async Task<WorkerResult> WorkAsync(HttpClient client, Func<long, string> target, long firstRequest, Stopwatch clock, TimeSpan duration)
    {
        var result = new WorkerResult();
        for (long i = 0; i < MaxRequestsPerWorker && clock.Elapsed < duration; i++)
        {
            var started = Stopwatch.GetTimestamp();
            try
            {
                using var response = await client.GetAsync(target(firstRequest + i), HttpCompletionOption.ResponseHeadersRead);
                if (response.IsSuccessStatusCode)
                {
                    result.Succeeded++;
                    result.Latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                }
                else
                {
                    result.Failed++;
                }
            }
            catch (HttpRequestException)
            {
                result.Failed++;
            }
        }

        return result;
    }

    private sealed class WorkerResult
    {
        public long Succeeded { get; set; }

        public long Failed { get; set; }

        public List<double> Latencies { get; } = new(1 << 16);
    }
}
