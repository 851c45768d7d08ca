using SupplyRun.Engine.Diagnostics;

namespace SupplyRun.Engine.Timing;

/// <summary>
/// Hands work from a main thread to the thread pool without allocating on the main thread: the work goes into a
/// ring made up front, and one background thread passes it on to the pool. Queuing on the pool straight from the
/// main thread would allocate there whenever the pool's own queue has to grow (a busy pool, many hosts at once).
/// The work runs in no particular context: work that needs its host's captures it when handed over.
/// </summary>
internal static class OffMainThread
{
    private static readonly object Gate = new();
    private static IThreadPoolWorkItem?[] ring = new IThreadPoolWorkItem?[256];
    private static int head;
    private static int count;
    private static Thread? relay;

    /// <summary>Queues <paramref name="work"/> for the thread pool; returns at once.</summary>
    public static void Queue(IThreadPoolWorkItem work)
    {
        lock (Gate)
        {
            if (count == ring.Length)
            {
                // More waiting at once than ever before: only when the relay cannot keep up.
                var larger = new IThreadPoolWorkItem?[ring.Length * 2];
                for (var i = 0; i < count; i++)
                {
                    larger[i] = ring[(head + i) % ring.Length];
                }

                ring = larger;
                head = 0;
            }

            ring[(head + count) % ring.Length] = work;
            count++;
            if (relay == null)
            {
                StartRelay();
            }

            Monitor.Pulse(Gate);
        }
    }

    private static void StartRelay()
    {
        // The relay belongs to no host: it must not keep the flow (and so the host) that happened to start it.
        using (ExecutionContext.SuppressFlow())
        {
            relay = new Thread(Relay) { IsBackground = true, Name = "Off the main thread" };
            relay.Start();
        }
    }

    private static void Relay()
    {
        while (true)
        {
            IThreadPoolWorkItem work;
            lock (Gate)
            {
                while (count == 0)
                {
                    Monitor.Wait(Gate);
                }

                work = ring[head]!;
                ring[head] = null;
                head = (head + 1) % ring.Length;
                count--;
            }

            try
            {
                ThreadPool.UnsafeQueueUserWorkItem(work, preferLocal: false);
            }
            catch (Exception exception)
            {
                Log.Error($"Background work could not be queued: {exception}");
            }
        }
    }
}
