namespace SupplyRun;

internal static class Program
{
    private static void Main()
    {
    }
}
