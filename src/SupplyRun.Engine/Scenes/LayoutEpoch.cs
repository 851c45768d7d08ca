namespace SupplyRun.Engine.Scenes;

/// <summary>
/// One host's count of the changes that every kept world placement depends on beyond the transforms (the
/// view's size, a canvas's reference resolution, a canvas added or removed): a placement kept at an earlier
/// count is stale. Each host counts its own, so one host's changes never touch another's placements.
/// </summary>
internal sealed class LayoutEpoch
{
    private int value;

    public int Value => Volatile.Read(ref value);

    public void Advance() => Interlocked.Increment(ref value);
}
