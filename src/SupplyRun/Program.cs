using SupplyRun.Engine.Diagnostics;
using SupplyRun.Engine.Raylib.Hosting;
using SupplyRun.Placeholder;

namespace SupplyRun;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (!WindowArguments.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            return 2;
        }

        try
        {
            using var host = new WindowHost([PlaceholderScene.Definition], options);
            host.Boot();
            host.Run();
            return 0;
        }
        catch (WindowUnavailableException exception)
        {
            Log.Error(exception.Message);
            return 1;
        }
    }
}
