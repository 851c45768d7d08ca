namespace SupplyRun.Engine.Scenes;

/// <summary>
/// The behaviours that take one tick (fixed, frame or late) and may tick now, in the order they woke. One that
/// is switched off (or its object) stays until <see cref="DropSwitchedOff"/> at the end of the frame, and is put
/// back in its place when switched on again, so sleeping pooled objects cost the ticks nothing. One put back
/// while a pass runs is ticked in that pass when its place is still ahead, as it would be in the list of all.
/// </summary>
internal sealed class TickList
{
    private readonly List<Behaviour> items = [];

    // The place the running pass is at, or -1 between passes.
    private int cursor = -1;

    /// <summary>A behaviour that just woke: it woke last, so its place is the end.</summary>
    public void Add(Behaviour behaviour) => items.Add(behaviour);

    /// <summary>Puts a behaviour dropped earlier back in its place, by the order of waking.</summary>
    public void Restore(Behaviour behaviour)
    {
        int low = 0, high = items.Count;
        while (low < high)
        {
            var middle = (low + high) >>> 1;
            if (items[middle].wakeSerial < behaviour.wakeSerial)
            {
                low = middle + 1;
            }
            else
            {
                high = middle;
            }
        }

        items.Insert(low, behaviour);
        if (low <= cursor)
        {
            cursor++;
        }
    }

    /// <summary>Drops the behaviours that are switched off or destroyed, keeping the order of the rest.</summary>
    public void DropSwitchedOff() => items.RemoveAll(SwitchedOff);

    /// <summary>Starts a pass: <see cref="Next"/> then gives each behaviour in turn, the ones put back ahead included.</summary>
    public void BeginPass() => cursor = -1;

    public Behaviour? Next()
    {
        if (++cursor < items.Count)
        {
            return items[cursor];
        }

        cursor = -1;
        return null;
    }

    private static bool SwitchedOff(Behaviour behaviour)
    {
        if (behaviour.isActiveAndEnabled)
        {
            return false;
        }

        behaviour.inTickLists = false;
        return true;
    }
}
