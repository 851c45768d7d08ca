using System.Globalization;

namespace SupplyRun.Bench.Server;

/// <summary>Options of the events server benchmark.</summary>
internal sealed record BenchOptions(int Workers, double Seconds, int Rounds, double Warmup, string? Folder)
{
    public const string Usage =
        "options: --workers N (1-1024, default 32) --seconds S per round and target (0.5-60, default 3) "
        + "--rounds N (1-20, default 3) --warmup S (0-30, default 1) --folder PATH (database folder; default a temporary one)";

    public static bool TryParse(IReadOnlyList<string> args, out BenchOptions options, out string error)
    {
        options = new BenchOptions(32, 3, 3, 1, null);
        error = "";
        for (var i = 0; i < args.Count; i++)
        {
            var value = i + 1 < args.Count ? args[i + 1] : null;
            switch (args[i])
            {
                case "--workers" when TryInteger(value, 1, 1024, out var workers):
                    options = options with { Workers = workers };
                    break;
                case "--rounds" when TryInteger(value, 1, 20, out var rounds):
                    options = options with { Rounds = rounds };
                    break;
                case "--seconds" when TrySeconds(value, 0.5, 60, out var seconds):
                    options = options with { Seconds = seconds };
                    break;
                case "--warmup" when TrySeconds(value, 0, 30, out var warmup):
                    options = options with { Warmup = warmup };
                    break;
                case "--folder" when !string.IsNullOrEmpty(value):
                    options = options with { Folder = value };
                    break;
                default:
                    error = $"bad option '{args[i]}'" + (value is null ? "" : $" '{value}'");
                    return false;
            }

            i++;
        }

        return true;
    }

    private static bool TryInteger(string? text, int min, int max, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    private static bool TrySeconds(string? text, double min, double max, out double seconds) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && seconds >= min && seconds <= max;
}
