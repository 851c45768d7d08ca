namespace SupplyRun.Balance.Report;

/// <summary>A band over an axis: at each x, the p10, p50 and p90 across players, and how many players had a value there.</summary>
public sealed record Series(double[] X, Band[] Bands, int[] Players);
