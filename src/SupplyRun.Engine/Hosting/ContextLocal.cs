namespace SupplyRun.Engine.Hosting;

/// <summary>
/// A value kept per <see cref="EngineContext"/>, for state outside the engine that belongs to the running host
/// (the game's singletons, an SDK's session). Each context starts from <c>initial()</c>, or, when
/// <c>carriedToSuccessor</c> is set and the context succeeds another host's, from that host's value (settings that
/// outlive a relaunch).
/// </summary>
public sealed class ContextLocal<T>
{
    private readonly Func<T>? initial;
    private readonly int slot;

    public ContextLocal(Func<T>? initial = null, bool carriedToSuccessor = false)
    {
        this.initial = initial;
        slot = EngineContext.ReserveSlot(carriedToSuccessor);
    }

    /// <summary>The value in the current context.</summary>
    public T Value
    {
        get => Box(EngineContext.Current).Value;
        set => Box(EngineContext.Current).Value = value;
    }

    /// <summary>The value in <paramref name="context"/>.</summary>
    public T In(EngineContext context) => Box(context).Value;

    private Holder Box(EngineContext context) =>
        context.GetSlot(slot) as Holder
        ?? (Holder)context.GetOrAddSlot(slot, new Holder { Value = initial == null ? default! : initial() });

    private sealed class Holder : ICloneable
    {
        public T Value = default!;

        public object Clone() => new Holder { Value = Value };
    }
}
