using System.Diagnostics;
using SupplyRun.Engine.Diagnostics;

namespace SupplyRun.Engine.Hosting;

/// <summary>
/// Work that may go on for a short, bounded while after the quit notices, such as handing the last queued
/// requests to a server. Frames have stopped by then; main-thread work posted by requests still runs.
/// </summary>
public static class QuitWork
{
    // Wakes now and then even when nothing is posted, so work that waits on a background write sees it finish.
    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(5);

    private static readonly ContextLocal<List<Item>> items = new(() => []);

    /// <summary>
    /// Call from a quit notice. After every notice, <paramref name="step"/> is called again and again (with
    /// main-thread work run in between) until it returns false or <paramref name="atMost"/> has passed;
    /// then <paramref name="finish"/> runs once.
    /// </summary>
    public static void Add(Func<bool> step, TimeSpan atMost, Action finish)
    {
        ArgumentNullException.ThrowIfNull(step);
        ArgumentNullException.ThrowIfNull(finish);
        items.Value.Add(new Item(step, atMost, finish));
    }

    /// <summary>Runs the registered work to its end or its time limit; the frame loop calls it once at quit.</summary>
    internal static void Run(EngineContext context)
    {
        var clock = Stopwatch.StartNew();
        var items = QuitWork.items.In(context);
        while (items.Count > 0)
        {
            context.MainThread.Drain();
            for (var i = items.Count - 1; i >= 0; i--)
            {
                var item = items[i];
                if (clock.Elapsed < item.AtMost && Step(item))
                {
                    continue;
                }

                items.RemoveAt(i);
                Finish(item);
            }

            if (items.Count > 0)
            {
                context.MainThread.WaitForPost(Poll);
            }
        }
    }

    private static bool Step(Item item)
    {
        try
        {
            return item.Step();
        }
        catch (Exception exception)
        {
            Log.Error($"Work at quit failed: {exception}");
            return false;
        }
    }

    private static void Finish(Item item)
    {
        try
        {
            item.Finish();
        }
        catch (Exception exception)
        {
            Log.Error($"Work at quit failed: {exception}");
        }
    }

    private readonly record struct Item(Func<bool> Step, TimeSpan AtMost, Action Finish);
}
