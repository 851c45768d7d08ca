using SupplyRun.Engine.Diagnostics;

namespace SupplyRun.Engine.Storage;

/// <summary>
/// Writes snapshots of the store off the main thread. Only the latest snapshot matters: one handed in while a
/// write runs replaces any that is still waiting. <see cref="WaitUntilIdle"/> lets quit wait for the last write.
/// </summary>
internal sealed class SnapshotWriter(string path)
{
    private readonly object gate = new();
    private byte[]? waiting;
    private bool working;
    private bool failing;

    public string Path { get; } = path;

    /// <summary>Hands over the latest content; returns at once.</summary>
    public void Submit(byte[] content)
    {
        lock (gate)
        {
            waiting = content;
            if (working)
            {
                return;
            }

            working = true;
        }

        ThreadPool.QueueUserWorkItem(_ => Work());
    }

    /// <summary>Blocks until every handed-over snapshot is on disk (or has failed). Used at quit and by explicit saves.</summary>
    public void WaitUntilIdle()
    {
        lock (gate)
        {
            while (working)
            {
                Monitor.Wait(gate);
            }
        }
    }

    private void Work()
    {
        while (true)
        {
            byte[] content;
            lock (gate)
            {
                if (waiting == null)
                {
                    working = false;
                    Monitor.PulseAll(gate);
                    return;
                }

                content = waiting;
                waiting = null;
            }

            WriteOne(content);
        }
    }

    private void WriteOne(byte[] content)
    {
        try
        {
            AtomicFile.Write(Path, content);
            failing = false;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // One line per run of failures; the values stay in memory and the next change tries again.
            if (!failing)
            {
                failing = true;
                Log.Error($"Could not save data to {Path}: {exception.Message}");
            }
        }
    }
}
