using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.UI;

namespace SupplyRun.Engine.Rendering;

/// <summary>
/// The drawable components that are enabled and active in a loaded scene, kept as they switch on and off so
/// that building a frame's draw list never searches the scene.
/// </summary>
internal static class Drawables
{
    private static State S => EngineContext.Current.Drawables;

    public static DrawLayer<SpriteRenderer> Sprites => S.Sprites;

    public static DrawLayer<ParticleEmitter> Emitters => S.Emitters;

    public static DrawLayer<Canvas> Canvases => S.Canvases;

    /// <summary>The state of one host.</summary>
    internal sealed class State
    {
        public readonly DrawLayer<SpriteRenderer> Sprites = new();
        public readonly DrawLayer<ParticleEmitter> Emitters = new();
        public readonly DrawLayer<Canvas> Canvases = new();
    }
}

/// <summary>
/// One kind of drawable in draw order. It is sorted again only when something joined it or some sorting
/// order changed since its last sort (removals keep the order), so a frame in which nothing changed pays nothing.
/// </summary>
internal sealed class DrawLayer<T>
    where T : class, IDrawOrdered
{
    private readonly List<T> items = [];
    private bool joined;
    private int sortedAtChange = -1;

    public int Count => items.Count;

    public T this[int index] => items[index];

    public List<T>.Enumerator GetEnumerator() => items.GetEnumerator();

    public void Add(T item)
    {
        items.Add(item);
        joined = true;
    }

    public bool Remove(T item) => items.Remove(item);

    /// <summary>Sorts by sorting order, then creation, if that may have changed since the last time.</summary>
    public void Sort()
    {
        var changes = DrawOrder.OrderChanges;
        if (!joined && changes == sortedAtChange)
        {
            return;
        }

        DrawOrder.Sort(items);
        joined = false;
        sortedAtChange = changes;
    }
}
