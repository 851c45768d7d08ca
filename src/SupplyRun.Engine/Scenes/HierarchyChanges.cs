using SupplyRun.Engine.Hosting;

namespace SupplyRun.Engine.Scenes;

/// <summary>
/// One host's count of changes to the shape of its object trees: an object switched on or off, re-parented or
/// re-ordered among its siblings, a component added or removed, an object destroyed. What is listed from a walk
/// of a tree (the canvases' graphics in drawing order) stands while the count stands.
/// </summary>
internal sealed class HierarchyChanges
{
    private int value;

    public int Value => Volatile.Read(ref value);

    /// <summary>Counts a change in the current host.</summary>
    public static void Advance() => Interlocked.Increment(ref EngineContext.Current.Hierarchy.value);
}
