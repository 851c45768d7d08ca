namespace SupplyRun.Balance.Report;

/// <summary>Percentiles across players, interpolated between the nearest ranks; infinity stands for "never".</summary>
public static class Percentiles
{
    public static readonly double[] Bands = [0.1, 0.5, 0.9];

    /// <summary>The <paramref name="q"/> quantile of <paramref name="values"/>; NaN for none, infinity when it falls among the "never"s.</summary>
    public static double Of(IEnumerable<double> values, double q)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0)
        {
            return double.NaN;
        }

        var rank = q * (sorted.Length - 1);
        var low = (int)Math.Floor(rank);
        var high = Math.Min(low + 1, sorted.Length - 1);
        if (double.IsPositiveInfinity(sorted[high]))
        {
            return double.IsPositiveInfinity(sorted[low]) || rank > low ? double.PositiveInfinity : sorted[low];
        }

        return sorted[low] + ((sorted[high] - sorted[low]) * (rank - low));
    }

    /// <summary>p10, p50 and p90 of the values.</summary>
    public static Band BandOf(IEnumerable<double> values)
    {
        var list = values as IReadOnlyCollection<double> ?? [.. values];
        return new Band(Of(list, 0.1), Of(list, 0.5), Of(list, 0.9));
    }
}

/// <summary>The 10th, 50th and 90th percentiles of one measure.</summary>
public readonly record struct Band(double P10, double P50, double P90);
