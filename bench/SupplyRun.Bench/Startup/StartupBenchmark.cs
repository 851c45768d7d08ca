namespace SupplyRun.Bench.Startup;

internal static class StartupBenchmark
{
    public const string ChildCommand = "startup-child";

    public static int Run(string[] args) => 2;

    public static int RunChild(string[] args) => 2;
}
