using System.Diagnostics;
using SupplyRun.Balance.Cli;
using SupplyRun.Balance.Players;
using SupplyRun.Balance.Variants;
using SupplyRun.Engine.Diagnostics;
using SupplyRun.Engine.Hosting;
using SupplyRun.Game.Services.Settings;

namespace SupplyRun.Balance.Simulation;

/// <summary>
/// Plays every player of a variant: each worker thread owns a services server and runs one headless host at a
/// time, taking the next player number until none is left. Results are kept by player number, so they do not
/// depend on which thread played whom.
/// </summary>
public sealed class Simulator(BalanceOptions options, ServiceSettings settings, TextWriter progress)
{
    public int Threads => options.Threads > 0 ? options.Threads : Environment.ProcessorCount;

    public VariantResult Run(Variant variant) => variant.While(() => Play(variant));

    private VariantResult Play(Variant variant)
    {
        var records = new PlayerRecord?[options.Players];
        var scratch = Path.Combine(Path.GetTempPath(), "supplyrun-balance-" + Guid.NewGuid().ToString("N"));
        var next = -1;
        var done = 0;
        var wall = Stopwatch.StartNew();
        var failures = new List<Exception>();
        var threads = new List<Thread>();
        for (var t = 0; t < Math.Min(Threads, options.Players); t++)
        {
            var thread = new Thread(() =>
            {
                try
                {
                    // The thread's own engine state, which its hosts then pass on to each other: quiet about debug lines.
                    EngineContext.EnsureCurrent();
                    Log.PrintDebug = false;
                    var worker = Worker.StartAsync(scratch, settings).GetAwaiter().GetResult();
                    try
                    {
                        int number;
                        while ((number = Interlocked.Increment(ref next)) < options.Players)
                        {
                            var profile = PlayerProfile.Draw(options.Seed, number);
                            records[number] = new PlayerSimulation(worker, profile, options.Hours * 3600, (float)options.FrameSeconds).Play();
                            var finished = Interlocked.Increment(ref done);
                            Report(variant, finished, wall.Elapsed);
                        }
                    }
                    finally
                    {
                        worker.DisposeAsync().AsTask().GetAwaiter().GetResult();
                    }
                }
                catch (Exception exception)
                {
                    lock (failures)
                    {
                        failures.Add(exception);
                    }

                    // Stop handing out players: the run is broken.
                    Interlocked.Exchange(ref next, options.Players);
                }
            }, maxStackSize: 16 * 1024 * 1024)
            {
                Name = "balance-worker-" + t,
                IsBackground = true,
            };
            threads.Add(thread);

            // Each worker starts from no engine state of its own, not from the caller's.
            using (ExecutionContext.SuppressFlow())
            {
                thread.Start();
            }
        }

        foreach (var thread in threads)
        {
            thread.Join();
        }

        wall.Stop();
        try
        {
            Directory.Delete(scratch, recursive: true);
        }
        catch (IOException)
        {
            // The system cleans its temporary folder.
        }

        if (failures.Count > 0)
        {
            throw new AggregateException("A simulated player failed.", failures);
        }

        return new VariantResult(variant.Name, [.. records.Select(r => r!)], wall.Elapsed, Threads);
    }

    private void Report(Variant variant, int finished, TimeSpan elapsed)
    {
        if (options.Quiet)
        {
            return;
        }

        var step = Math.Max(1, options.Players / 20);
        if (finished % step == 0 || finished == options.Players)
        {
            var rate = finished * options.Hours / Math.Max(elapsed.TotalMinutes, 1e-9);
            lock (progress)
            {
                progress.WriteLine($"  {variant.Name}: {finished}/{options.Players} players, {elapsed.TotalSeconds:0} s, {rate:0.0} player-hours per wall minute");
            }
        }
    }
}
