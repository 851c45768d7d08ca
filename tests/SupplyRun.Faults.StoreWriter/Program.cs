using System.Globalization;
using SupplyRun.Engine.Storage;

namespace SupplyRun.Faults.StoreWriter;

/// <summary>
/// Saves the key-value store in a loop until it is killed, for the store's kill test. Every generation writes
/// the same generation number into every key (and a large string, so that writes take a while), saves, and
/// then prints "saved N" once generation N is on disk. Usage: <c>StoreWriter FOLDER [KEYS]</c>.
/// </summary>
internal static class Program
{
    public const string GenerationKey = "generation";

    private static int Main(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("Usage: SupplyRun.Faults.StoreWriter FOLDER [KEYS]");
            return 2;
        }

        var keys = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200;
        KeyValueStore.Open(args[0]);
        var generation = KeyValueStore.GetInt(GenerationKey);
        Console.WriteLine("ready " + generation.ToString(CultureInfo.InvariantCulture));
        while (true)
        {
            generation++;
            var text = generation.ToString(CultureInfo.InvariantCulture);
            KeyValueStore.SetInt(GenerationKey, generation);
            for (var i = 0; i < keys; i++)
            {
                KeyValueStore.SetInt("int" + i.ToString(CultureInfo.InvariantCulture), generation);
                KeyValueStore.SetString("text" + i.ToString(CultureInfo.InvariantCulture), text + new string('x', 64));
            }

            KeyValueStore.Save();
            Console.WriteLine("saved " + text);
        }
    }
}
