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

    public Task<VariantResult> RunAsync(Variant variant)
    {
        ArgumentNullException.ThrowIfNull(variant);
        return variant.WhileAsync(() => PlayAsync(variant));
    }

    private async Task<VariantResult> PlayAsync(Variant variant)
    {
        var records = new PlayerRecord?[options.Players];
        var scratch = Path.Combine(Path.GetTempPath(), "supplyrun-balance-" + Guid.NewGuid().ToString("N"));
        var threads = Math.Min(Threads, options.Players);
        var workers = new List<Worker>();
        var next = -1;
        var done = 0;
        var wall = Stopwatch.StartNew();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        try
        {
            for (var t = 0; t < threads; t++)
            {
                workers.Add(await Worker.StartAsync(scratch, settings));
            }

            var finished = workers.Select((worker, t) => StartThread(t, () =>
            {
                int number;
                while ((number = Interlocked.Increment(ref next)) < options.Players)
                {
                    var profile = PlayerProfile.Draw(options.Seed, number);
                    records[number] = new PlayerSimulation(worker, profile, options.Hours * 3600, (float)options.FrameSeconds).Play();
                    Report(variant, Interlocked.Increment(ref done), wall.Elapsed);
                }
            }, () => Interlocked.Exchange(ref next, options.Players))).ToList();
            await Task.WhenAll(finished);
        }
        finally
        {
            foreach (var worker in workers)
            {
                await worker.DisposeAsync();
            }

            TryDelete(scratch);
        }

        wall.Stop();
        cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu;
        return new VariantResult(variant.Name, [.. records.Select(r => r!)], wall.Elapsed, cpu, threads);
    }

    /// <summary>Runs <paramref name="work"/> on a thread of its own; a failure stops the others (through <paramref name="stopAll"/>) and fails the task.</summary>
    private static Task StartThread(int index, Action work, Action stopAll)
    {
        var finished = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                // The thread's own engine state, which its hosts then pass on to each other: quiet about debug lines.
                EngineContext.EnsureCurrent();
                Log.PrintDebug = false;
                work();
                finished.SetResult();
            }
            catch (Exception exception)
            {
                stopAll();
                finished.SetException(exception);
            }
        }, maxStackSize: 16 * 1024 * 1024)
        {
            Name = "balance-worker-" + index,
            IsBackground = true,
        };

        // Each worker starts from no engine state of its own, not from the caller's.
        using (ExecutionContext.SuppressFlow())
        {
            thread.Start();
        }

        return finished.Task;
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

    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (IOException)
        {
            // The system cleans its temporary folder.
        }
    }
}
