namespace SupplyRun.Bench.Common;

/// <summary>Order statistics of a set of samples.</summary>
internal static class Percentiles
{
    /// <summary>The sample at the given fraction (0.5 median, 0.99 the 99th percentile), nearest rank.</summary>
    public static double Of(IReadOnlyList<double> samples, double fraction)
    {
        if (samples.Count == 0)
        {
            return double.NaN;
        }

        var sorted = samples.Order().ToArray();
        var rank = (int)Math.Ceiling(fraction * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }
}
