using System.Collections;
using SupplyRun.Engine.Scenes;

namespace SupplyRun.Engine.Timing;

/// <summary>
/// The handles of one behaviour's repeated sequence: the next run reuses a finished handle, so once there are
/// as many handles as runs overlap, running the sequence again allocates nothing.
/// </summary>
public sealed class ReusableCoroutines
{
    private readonly List<Coroutine> handles = [];

    /// <summary>Runs one finished sequence again from its beginning; false when none is free (start a new one and <see cref="Add"/> it).</summary>
    public bool TryRestart(Behaviour owner)
    {
        foreach (var handle in handles)
        {
            if (handle.isDone && owner.RestartCoroutine(handle))
            {
                return true;
            }
        }

        return false;
    }

    public void Add(Coroutine handle) => handles.Add(handle);

    /// <summary>
    /// Holds a handle for <paramref name="routine"/> that has not run yet, so that even the first run of the
    /// sequence (<see cref="TryRestart"/>) allocates nothing; prepare one per run that may overlap.
    /// </summary>
    public void Prepare(Behaviour owner, IEnumerator routine)
    {
        handles.Add(new Coroutine(owner, routine, null) { isDone = true });
        owner.coroutines.EnsureCapacity(handles.Count + 1);
    }
}
