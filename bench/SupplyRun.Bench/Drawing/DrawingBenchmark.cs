namespace SupplyRun.Bench.Drawing;

internal static class DrawingBenchmark
{
    public static int Run(string[] args) => 2;
}
