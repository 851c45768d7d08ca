namespace SupplyRun.Engine.Scenes;

/// <summary>
/// Copies of lists to walk while callbacks change the lists themselves (a behaviour that adds a component or
/// re-parents a child in its OnDisable), kept for reuse so that a walk leaves no garbage. They nest with the
/// walk: one list per level in use.
/// </summary>
internal sealed class WalkCopies<T>
{
    private readonly List<List<T>> copies = [];

    /// <summary>How many copies are in use.</summary>
    public int Depth { get; private set; }

    /// <summary>An empty list, for the caller to fill.</summary>
    public List<T> Rent()
    {
        if (Depth == copies.Count)
        {
            copies.Add([]);
        }

        return copies[Depth++];
    }

    public List<T> Rent(List<T> items)
    {
        var copy = Rent();
        copy.AddRange(items);
        return copy;
    }

    /// <summary>Gives back the innermost copy.</summary>
    public void Return(List<T> copy)
    {
        copy.Clear();
        Depth--;
    }

    /// <summary>After a callback threw through a walk: the copies above <paramref name="depth"/> are free again.</summary>
    public void ReleaseTo(int depth)
    {
        while (Depth > depth)
        {
            copies[--Depth].Clear();
        }
    }
}
