/*
 * Adds the tool's own options to the command that reads the game's settings, then turns a command
 * line into the two objects a run needs. RunAsync lets the front door open the arguments first and
 * stops there if that already gave an exit code. Otherwise it collects the values into
 * BalanceOptions and has Problem check them. Only options that pass reach the run callback, whose
 * result becomes the exit code.
 */
using System.CommandLine;
using SupplyRun.Composition.Settings;
using SupplyRun.Game.Services.Settings;
using SupplyRun.Settings;

namespace SupplyRun.Balance.Cli;

/// <summary>
/// The command line of the balance tool: its own options beside every setting of the game (read the executable's
/// way, so the simulated ad networks can be tuned too, for example <c>--RvFillRate 0.5</c>).
/// </summary>
public static class BalanceCommand
{
    public static async Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output, TextWriter errors, Func<BalanceOptions, ServiceSettings, Task<int>> run)
    {
        ArgumentNullException.ThrowIfNull(run);
        var door = ServiceSettingsTable.FrontDoor("SupplyRun.Balance", "Plays the game headless with many simulated players and writes a plotted report.");
        var players = new Option<int>("--players") { Description = "simulated players per variant [default: 200]", DefaultValueFactory = _ => 200 };
        var hours = new Option<double>("--hours") { Description = "hours of play per player, breaks not counted [default: 2]", DefaultValueFactory = _ => 2 };
        var seed = new Option<int>("--seed") { Description = "seed of everything random about the players [default: 1]", DefaultValueFactory = _ => 1 };
        var outputFolder = new Option<string>("--out") { Description = "folder of the report [default: balance-report]", DefaultValueFactory = _ => "balance-report" };
        var set = new Option<string[]>("--set") { Description = "tuning override Class.Field=value, e.g. EconomyTuning.BasePrices=800,1000,900,1200 (repeatable)" };
        var compare = new Option<bool>("--compare") { Description = "also play the baseline (the game's tuning, or --base-set) on the same seeds, side by side" };
        var baseSet = new Option<string[]>("--base-set") { Description = "tuning override of the baseline when comparing (repeatable)" };
        // The division is done in doubles: an integer 1 / 60 would be 0, which Problem refuses.
        var frame = new Option<double>("--frame-seconds") { Description = "length of a simulated frame [default: 1/60]", DefaultValueFactory = _ => 1.0 / 60.0 };
        // With no default factory an omitted --threads reads as 0, the value that stands for one
        // thread per core.
        var threads = new Option<int>("--threads") { Description = "worker threads, each running one game at a time [default: 0, one per core]" };
        var quiet = new Option<bool>("--quiet") { Description = "no progress lines" };
        // The options have to be on the command before Open reads the arguments. The same option
        // objects are the keys for the GetValue calls further down.
        foreach (var option in new Option[] { players, hours, seed, outputFolder, set, compare, baseSet, frame, threads, quiet })
        {
            door.Command.Options.Add(option);
        }

        var entry = door.Open(args, ServiceSettingsTable.Sources, output, errors);
        // An exit code here means there is nothing left to run, so Parsed is read only after this
        // check.
        if (entry.ExitCode is int exit)
        {
            return exit;
        }

        var parsed = entry.Parsed!;
        var options = new BalanceOptions
        {
            Players = parsed.GetValue(players),
            Hours = parsed.GetValue(hours),
            Seed = parsed.GetValue(seed),
            Out = parsed.GetValue(outputFolder) ?? "balance-report",
            Set = parsed.GetValue(set) ?? [],
            Compare = parsed.GetValue(compare),
            BaseSet = parsed.GetValue(baseSet) ?? [],
            FrameSeconds = parsed.GetValue(frame),
            Threads = parsed.GetValue(threads),
            Quiet = parsed.GetValue(quiet),
        };
        // Parsing settles only the types: --players 0 is a valid int and gets this far, then ends
        // with the usage error without run being called.
        if (Problem(options) is { } problem)
        {
            errors.WriteLine($"SupplyRun.Balance: {problem} (--help lists the options)");
            return FrontDoor<ServiceSettings>.UsageError;
        }

        return await run(options, entry.Settings);
    }

    /// <summary>What is wrong with the options, or null.</summary>
    public static string? Problem(BalanceOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        // The first failing check wins, so --players 0 --hours 0 reports only the players. The
        // negated range patterns also refuse NaN, for which every comparison is false; a test for
        // "below or above the limits" would let it through. Upper limits are included: 1000 hours
        // and a frame of 0.1 s pass, while 0 hours does not.
        return options.Players < 1 ? "--players must be at least 1."
            : options.Hours is not (> 0 and <= 1000) ? "--hours must be above 0 and at most 1000."
            : options.FrameSeconds is not (>= 1.0 / 240 and <= 0.1) ? "--frame-seconds must be from 1/240 to 0.1."
            : options.Threads < 0 ? "--threads must be 0 (one per core) or more."
            : null;
    }
}
