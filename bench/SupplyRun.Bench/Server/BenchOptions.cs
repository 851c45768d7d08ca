/*
 * Holds the settings of the events server benchmark and reads them from the command line. TryParse
 * starts from the defaults and takes the arguments as name and value pairs, replacing one setting
 * at a time on a copy of the record. The small Try helpers check format and range, so a value that
 * gets through is within the limits that Usage states.
 */
using System.Globalization;

namespace SupplyRun.Bench.Server;

/// <summary>Options of the events server benchmark.</summary>
internal sealed record BenchOptions(int[] Connections, int Threads, double Seconds, int Rounds, double Warmup, string? Folder, bool FixedTime = false)
{
    /// <summary>The targets measured beside bare Kestrel, in the order they run in a round.</summary>
    public static readonly string[] AllTargets = ["path", "handoff", "writerjournal", "journal", "normal", "full"];

    /// <summary>Targets measured beside bare Kestrel (which always runs: it is the yardstick).</summary>
    public string[] Targets { get; init; } = AllTargets;

    public const string Usage =
        "options: --connections N[,N...] (1-1024 each, default 32,128) --threads N (wrk threads, 1-64, default 4) "
        + "--seconds S per round and target (1-120, default 8) --rounds N (1-20, default 3) --warmup S (0-60, default 3) "
        + "--folder PATH (database folder; default a temporary one) "
        + "--targets NAME[,NAME...] (beside bare Kestrel: path = the events server with a store that takes every row without storing it, "
        + "handoff = the same with each row handed to a thread and back, writerjournal = the store's intake journal written by a writer thread "
        + "and emptied without a database, journal = the same written by each request's own thread as shipped, "
        + "normal = the events server as shipped, full = with synchronous=FULL; "
        + "default all) "
        + "--stamps live|fixed (events stamped with the time they are sent, as the game does, or all with one fixed time as before; default live)";

    /// <summary>
    /// On failure, error names the bad option and options holds what was read before it. An option
    /// given twice keeps its last value.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out BenchOptions options, out string error)
    {
        // These defaults are repeated in the Usage text; change both together.
        options = new BenchOptions([32, 128], 4, 8, 3, 3, null);
        error = "";
        for (var i = 0; i < args.Count; i++)
        {
            // Null when the name is the last argument. The value tests turn null down, so a lone
            // "--threads" is an error.
            var value = i + 1 < args.Count ? args[i + 1] : null;
            switch (args[i])
            {
                case "--connections" when TryList(value, out var connections):
                    options = options with { Connections = connections };
                    break;
                case "--threads" when TryInteger(value, 1, 64, out var threads):
                    options = options with { Threads = threads };
                    break;
                case "--rounds" when TryInteger(value, 1, 20, out var rounds):
                    options = options with { Rounds = rounds };
                    break;
                case "--seconds" when TrySeconds(value, 1, 120, out var seconds):
                    options = options with { Seconds = seconds };
                    break;
                case "--warmup" when TrySeconds(value, 0, 60, out var warmup):
                    options = options with { Warmup = warmup };
                    break;
                case "--stamps" when value is "live" or "fixed":
                    options = options with { FixedTime = value == "fixed" };
                    break;
                case "--targets" when TryTargets(value, out var targets):
                    options = options with { Targets = targets };
                    break;
                case "--folder" when !string.IsNullOrEmpty(value):
                    options = options with { Folder = value };
                    break;
                // Reached by an unknown name and by a known one whose value fails its test:
                // "--threads 65" gives "bad option '--threads' '65'".
                default:
                    error = $"bad option '{args[i]}'" + (value is null ? "" : $" '{value}'");
                    return false;
            }

            // Steps over the value; the loop's own increment steps over the name.
            i++;
        }

        return true;
    }

    /// <summary>
    /// One bad part fails the whole list: "32,128" gives two counts, while "32," fails on its empty
    /// second part. Repeated counts are allowed.
    /// </summary>
    private static bool TryList(string? text, out int[] values)
    {
        values = [];
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        var parts = text.Split(',');
        values = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            if (!TryInteger(parts[i], 1, 1024, out values[i]))
            {
                return false;
            }
        }

        return true;
    }

    private static bool TryTargets(string? text, out string[] targets)
    {
        targets = [];
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        var named = text.Split(',');
        // Names are case-sensitive and may appear only once: "path,path" is refused.
        if (named.Any(name => !AllTargets.Contains(name)) || named.Distinct().Count() != named.Length)
        {
            return false;
        }

        // Filters AllTargets rather than returning the names as typed, which keeps the running
        // order fixed: "full,path" gives path, then full.
        targets = AllTargets.Where(named.Contains).ToArray();
        return true;
    }

    /// <summary>
    /// NumberStyles.None allows digits only, so "+8", "-1" and " 8" fail before the range test.
    /// Both limits are inclusive.
    /// </summary>
    private static bool TryInteger(string? text, int min, int max, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    /// <summary>
    /// Takes fractions and exponents with a point whatever the machine's culture, such as "1.5".
    /// NaN parses as a number but fails both comparisons, and infinity fails the upper one.
    /// </summary>
    private static bool TrySeconds(string? text, double min, double max, out double seconds) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && seconds >= min && seconds <= max;
}
