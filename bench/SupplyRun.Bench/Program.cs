/*
 * Picks one benchmark by the first command-line argument and returns its result as the process
 * exit code. Main readies the engine context, lets the startup benchmark's child command through
 * first, then looks the name up in the Benchmarks table and passes on the arguments after it. The
 * same table supplies the usage text, so a new entry there is both runnable and listed.
 */
using SupplyRun.Bench.Dashboard;
using SupplyRun.Bench.Drawing;
using SupplyRun.Bench.Outbox;
using SupplyRun.Bench.Physics;
using SupplyRun.Bench.Reload;
using SupplyRun.Bench.Server;
using SupplyRun.Bench.Simulation;
using SupplyRun.Bench.Startup;
using SupplyRun.Engine.Hosting;

namespace SupplyRun.Bench;

/// <summary>
/// The benchmarks, one per command: <c>dotnet run -c Release --project bench/SupplyRun.Bench -- NAME [options]</c>.
/// Each prints its figures and ends with a one-line summary.
/// </summary>
internal static class Program
{
    /// <summary>
    /// Run receives the arguments without the benchmark's name. Benchmarks that return a plain int
    /// are wrapped in Task.FromResult and so finish before the task exists; "startup" chooses
    /// between two runners by whether PublishedStart.Option is among its arguments.
    /// </summary>
    private static readonly (string Name, string What, Func<string[], Task<int>> Run)[] Benchmarks =
    [
        ("simulation", "a scripted five-minute headless run: speed, frame CPU time, allocations, collections", SimulationBenchmark.Run),
        ("reload", "where the frames of a run's end go: the reload of the game scene, headless, phase by phase", ReloadBenchmark.Run),
        ("physics", "the physics step with crowds of zombies and bullets, with and without the game's layers", args => Task.FromResult(PhysicsBenchmark.Run(args))),
        ("drawing", "game scene frame time in the real window against a bare Raylib-cs loop (needs a display)", DrawingBenchmark.Run),
        ("startup", "process start to the first drawn frame of the game scene, and peak memory (needs a display); --executable PATH (repeatable) starts the game's own published executables instead", args => args.Contains(PublishedStart.Option) ? PublishedStart.RunAsync(args) : Task.FromResult(StartupBenchmark.Run(args))),
        ("events", "events endpoint rate and latency against a bare Kestrel endpoint", EventsServerBenchmark.Run),
        ("mover", "rows a second the SQLite store's mover takes from journaled writes into the events table, without requests", MoverBenchmark.Run),
        ("outbox", "main-thread cost of handing an event to the outbox, and of a frame while it sends or waits", OutboxBenchmark.Run),
        ("event-stores", "events/s and p99 on SQLite and PostgreSQL (one and two server processes) at 32 and 128 connections", EventStoresBenchmark.Run),
        ("dashboard", "answer time of every dashboard endpoint on a store of a million events", DashboardBenchmark.Run),
        ("fold", "the dashboard's SQLite summary fold: its longest hold of the write lock and its CPU per batch of new events", args => Task.FromResult(FoldBenchmark.Run(args))),
        ("dashboard-screenshot", "the README's picture of the dashboard on a month of realistic events (needs chromium)", DashboardScreenshot.Run),
    ];

    /// <summary>
    /// Returns the benchmark's own code, or 2 when no name matches.
    /// </summary>
    private static async Task<int> Main(string[] args)
    {
        // Each benchmark prepares its services before its host; the host takes over this context.
        EngineContext.EnsureCurrent();
        // Tested apart from the table, so the child command never shows in the usage list.
        if (args.Length > 0 && args[0] == StartupBenchmark.ChildCommand)
        {
            return await StartupBenchmark.RunChild(args[1..]);
        }

        foreach (var benchmark in Benchmarks)
        {
            // The match is exact and case-sensitive: "Physics" falls through to the usage text, as
            // does an empty command line.
            if (args.Length > 0 && args[0] == benchmark.Name)
            {
                return await benchmark.Run(args[1..]);
            }
        }

        // Usage goes to the error stream, which keeps it out of figures redirected from standard
        // output.
        Console.Error.WriteLine("Usage: dotnet run -c Release --project bench/SupplyRun.Bench -- NAME [options]");
        foreach (var benchmark in Benchmarks)
        {
            Console.Error.WriteLine($"  {benchmark.Name,-11} {benchmark.What}");
        }

        return 2;
    }
}
