using System.CommandLine;

namespace SupplyRun.Balance.Cli;

/// <summary>The command line of the balance tool.</summary>
public static class BalanceCommand
{
    public static RootCommand Build(Func<BalanceOptions, int> run)
    {
        var players = new Option<int>("--players") { Description = "simulated players per variant", DefaultValueFactory = _ => 200 };
        var hours = new Option<double>("--hours") { Description = "hours of play per player (breaks not counted)", DefaultValueFactory = _ => 2 };
        var seed = new Option<int>("--seed") { Description = "seed of everything random about the players", DefaultValueFactory = _ => 1 };
        var output = new Option<string>("--out") { Description = "folder of the report", DefaultValueFactory = _ => "balance-report" };
        var set = new Option<string[]>("--set") { Description = "tuning override Class.Field=value (repeatable)", AllowMultipleArgumentsPerToken = false };
        var compare = new Option<bool>("--compare") { Description = "also play the baseline (the game's tuning, or --base-set) on the same seeds" };
        var baseSet = new Option<string[]>("--base-set") { Description = "tuning override of the baseline when comparing (repeatable)" };
        var frame = new Option<double>("--frame-seconds") { Description = "length of a simulated frame", DefaultValueFactory = _ => 1.0 / 60.0 };
        var threads = new Option<int>("--threads") { Description = "worker threads (0: one per core)" };
        var quiet = new Option<bool>("--quiet") { Description = "no progress lines" };
        var root = new RootCommand("Plays the game headless with many simulated players and writes a plotted report.")
        {
            players, hours, seed, output, set, compare, baseSet, frame, threads, quiet,
        };
        root.SetAction(result =>
        {
            var options = new BalanceOptions
            {
                Players = result.GetValue(players),
                Hours = result.GetValue(hours),
                Seed = result.GetValue(seed),
                Out = result.GetValue(output) ?? "balance-report",
                Set = result.GetValue(set) ?? [],
                Compare = result.GetValue(compare),
                BaseSet = result.GetValue(baseSet) ?? [],
                FrameSeconds = result.GetValue(frame),
                Threads = result.GetValue(threads),
                Quiet = result.GetValue(quiet),
            };
            if (Problem(options) is { } problem)
            {
                Console.Error.WriteLine(problem);
                return 2;
            }

            return run(options);
        });
        return root;
    }

    /// <summary>What is wrong with the options, or null.</summary>
    public static string? Problem(BalanceOptions options) =>
        options.Players < 1 ? "--players must be at least 1."
        : options.Hours is not (> 0 and <= 1000) ? "--hours must be above 0 and at most 1000."
        : options.FrameSeconds is not (>= 1.0 / 240 and <= 0.1) ? "--frame-seconds must be from 1/240 to 0.1."
        : options.Threads < 0 ? "--threads must be 0 (one per core) or more."
        : null;
}
