namespace SupplyRun.Server;

internal static class Program
{
    private static void Main()
    {
    }
}
