namespace SupplyRun.Composition;

/// <summary>
/// Hands the start-up's scratch memory back to the system in one collection, once the work that makes it is done:
/// painting the art (its float canvases), baking and uploading the glyph atlas (its texels and mipmaps) and starting
/// the embedded server leave some 25 MB of dead arrays behind. Left alone, the collector's first budgets are never
/// reached in a start, so that memory would stay resident for the whole game.
/// </summary>
public static class StartupHeapTrim
{
    /// <summary>
    /// Collects once on the thread pool after every task of <paramref name="work"/> has ended, however it ended. The
    /// pause (about 15 ms on the native build) comes about when the loading screen's first frame is drawn, before the
    /// game scene is built. Waiting for that frame as well keeps the pause off it, but lets the start peak a few MB higher.
    /// </summary>
    public static Task After(params Task[] work) =>
        Task.WhenAll(work).ContinueWith(Collect, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);

    private static void Collect(Task work)
    {
        // A failed start is reported by whoever awaits that task; here it only means the work is over.
        _ = work.Exception;

        // Aggressive: compacts the large objects too and decommits every region left free.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
