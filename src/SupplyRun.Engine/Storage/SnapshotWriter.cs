using SupplyRun.Engine.Diagnostics;
using SupplyRun.Engine.Timing;

namespace SupplyRun.Engine.Storage;

/// <summary>
/// Writes snapshots of the store off the main thread. Only the latest snapshot matters: one handed in while a
/// write runs replaces any that is still waiting. <see cref="WaitUntilIdle"/> lets quit wait for the last write.
/// </summary>
internal sealed class SnapshotWriter(string path) : BackgroundWork
{
    private readonly object gate = new();

    // Two buffers taking turns, so that handing over a snapshot allocates nothing once they have grown: the
    // latest snapshot is copied into the waiting one, which the writer swaps for the one it wrote last.
    private byte[] waiting = new byte[4096];
    private int waitingLength = -1;
    private byte[] writing = new byte[4096];
    private bool working;
    private bool failing;

    public string Path { get; } = path;

    /// <summary>Copies the latest content; returns at once.</summary>
    public void Submit(ReadOnlySpan<byte> content)
    {
        lock (gate)
        {
            if (waiting.Length < content.Length)
            {
                waiting = new byte[Math.Max(content.Length, waiting.Length * 2)];
            }

            content.CopyTo(waiting);
            waitingLength = content.Length;
            if (working)
            {
                return;
            }

            working = true;
        }

        HandOff();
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

    private protected override void RunInBackground()
    {
        while (true)
        {
            int length;
            lock (gate)
            {
                if (waitingLength < 0)
                {
                    working = false;
                    Monitor.PulseAll(gate);
                    return;
                }

                (waiting, writing) = (writing, waiting);
                length = waitingLength;
                waitingLength = -1;
            }

            WriteOne(writing.AsSpan(0, length));
        }
    }

    private void WriteOne(ReadOnlySpan<byte> content)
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
