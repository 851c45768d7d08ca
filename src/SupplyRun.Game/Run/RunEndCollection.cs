using SupplyRun.Engine.Hosting;
using SupplyRun.Game.Tuning;

namespace SupplyRun.Game.Run;

/// <summary>
/// Runs the garbage collector while a run's end screen comes up, once enough has been allocated since the last
/// collection that the collector's own would come within a few runs. A steady frame allocates nothing and a reload
/// of the game scene about 300 KB, so left alone the collector's young-generation budget runs out inside a reload,
/// while the old scene, the new one and the pools being filled are all alive: every one of them is then copied out
/// of the young generation, and the pause (3 to 9 ms) lands on the busiest frames there are. Taken here, only the
/// scene on screen is alive (about 300 KB), the pause is about 1 ms, and the frame has little else to do.
/// </summary>
public static class RunEndCollection
{
    private static readonly Lock Gate = new();
    private static readonly ContextLocal<int> TakenInHost = new();

    private static long allocatedAtLastCollection;
    private static long allocatedAtLastLook;
    private static int youngCollectionsAtLastLook = -1;

    /// <summary>How many collections the end screens of the current host took.</summary>
    public static int Taken => TakenInHost.Value;

    /// <summary>
    /// Collects the two young generations if the process has allocated <see cref="RunTuning.CollectAtRunEndAfterBytes"/>
    /// or more since the last collection, whoever made it. True when it collected.
    /// </summary>
    public static bool CollectIfDue()
    {
        lock (Gate)
        {
            var allocated = GC.GetTotalAllocatedBytes(precise: false);
            var youngCollections = GC.CollectionCount(0);
            if (youngCollections != youngCollectionsAtLastLook)
            {
                // A collection came in between; counting from the last look counts too much, never too little, so
                // this one comes early rather than after the collector's.
                allocatedAtLastCollection = youngCollectionsAtLastLook < 0 ? 0 : allocatedAtLastLook;
            }

            var due = allocated - allocatedAtLastCollection >= RunTuning.CollectAtRunEndAfterBytes;
            if (due)
            {
                // Generation 1 too: otherwise the scenes copied out of generation 0 at each end screen would pile up there.
                GC.Collect(1, GCCollectionMode.Forced, blocking: true);
                allocated = GC.GetTotalAllocatedBytes(precise: false);
                allocatedAtLastCollection = allocated;
                youngCollections = GC.CollectionCount(0);
                TakenInHost.Value++;
            }

            allocatedAtLastLook = allocated;
            youngCollectionsAtLastLook = youngCollections;
            return due;
        }
    }
}
