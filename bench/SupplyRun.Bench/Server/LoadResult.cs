namespace SupplyRun.Bench.Server;

/// <summary>What one measured load run gave; latencies of the successful requests, in milliseconds.</summary>
internal sealed record LoadResult(long Succeeded, long Failed, TimeSpan Elapsed, double[] Latencies)
{
    public double RequestsPerSecond => Succeeded / Elapsed.TotalSeconds;
}
