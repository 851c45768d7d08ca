using System.Collections.Concurrent;
using SupplyRun.Engine.Diagnostics;

namespace SupplyRun.Engine.Timing;

/// <summary>
/// Hands work from other threads to the main thread. Posted actions run at the start of the next frame,
/// in the order they were posted.
/// </summary>
public static class MainThread
{
    private static readonly AutoResetEvent Posted = new(false);
    private static ConcurrentQueue<Action> queue = new();

    /// <summary>Queues <paramref name="action"/> for the main thread; safe from any thread.</summary>
    public static void Post(Action action)
    {
        queue.Enqueue(action);
        Posted.Set();
    }

    /// <summary>Blocks until something is posted or <paramref name="timeout"/> passes: only once frames have stopped (at quit).</summary>
    internal static void WaitForPost(TimeSpan timeout) => Posted.WaitOne(timeout);

    internal static void Drain()
    {
        while (queue.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception exception)
            {
                Log.Error($"Main-thread work failed: {exception}");
            }
        }
    }

    internal static void Reset() => queue = new ConcurrentQueue<Action>();
}
