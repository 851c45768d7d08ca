using System.Collections.Concurrent;
using SupplyRun.Engine.Diagnostics;
using SupplyRun.Engine.Hosting;

namespace SupplyRun.Engine.Timing;

/// <summary>
/// Hands work from other threads to the main thread of the running host. Posted actions run at the start of
/// the next frame, in the order they were posted.
/// </summary>
public static class MainThread
{
    /// <summary>
    /// Queues <paramref name="action"/> for the main thread; safe from any thread that runs on behalf of the host
    /// (tasks, timers and threads started from its code carry its context).
    /// </summary>
    public static void Post(Action action) => EngineContext.Current.MainThread.Post(action);

    /// <summary>The queue of one host.</summary>
    internal sealed class State
    {
        private readonly ConcurrentQueue<Action> queue = new();
        private readonly AutoResetEvent posted = new(false);

        public void Post(Action action)
        {
            queue.Enqueue(action);
            posted.Set();
        }

        /// <summary>Blocks until something is posted or <paramref name="timeout"/> passes: only once frames have stopped (at quit).</summary>
        public void WaitForPost(TimeSpan timeout) => posted.WaitOne(timeout);

        public void Drain()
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
    }
}
