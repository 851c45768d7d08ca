namespace SupplyRun.Engine.Rendering;

/// <summary>Something drawn in a sorted layer: a sorting order, and a creation serial that breaks ties.</summary>
internal interface IDrawOrdered
{
    int DrawOrder { get; }

    long DrawSerial { get; }
}

/// <summary>
/// Creation serials of drawable components, and their sort. Both counters belong to the host that makes the
/// drawables (<see cref="Drawables.State"/>), so two hosts in one process number their drawables alike.
/// </summary>
internal static class DrawOrder
{
    public static long Next() => Drawables.Current.NextSerial();

    /// <summary>Called by every sorting order's setter.</summary>
    public static void OrderChanged() => Drawables.Current.OrderChanged();

    /// <summary>Sorts by sorting order, then creation. Insertion sort: the list is nearly always sorted already, and this allocates nothing.</summary>
    public static void Sort<T>(List<T> items)
        where T : IDrawOrdered
    {
        for (var i = 1; i < items.Count; i++)
        {
            var item = items[i];
            var j = i - 1;
            while (j >= 0 && Before(item, items[j]))
            {
                items[j + 1] = items[j];
                j--;
            }

            items[j + 1] = item;
        }
    }

    public static bool Before<TA, TB>(TA a, TB b)
        where TA : IDrawOrdered
        where TB : IDrawOrdered =>
        a.DrawOrder < b.DrawOrder || (a.DrawOrder == b.DrawOrder && a.DrawSerial < b.DrawSerial);
}
