namespace SupplyRun.Game.Run;

/// <summary>Cash arithmetic: 32-bit amounts that saturate at their limits instead of wrapping.</summary>
public static class Cash
{
    public static int Add(int a, long b) => Clamp(a + b);

    public static int Multiply(int value, int multiplier) => Clamp((long)value * multiplier);

    /// <summary>A payout in whole tens: (value × multiplier) / 10, truncated, times 10.</summary>
    public static int Pay(int value, int multiplier) => Clamp((long)value * multiplier / 10 * 10);

    private static int Clamp(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}
