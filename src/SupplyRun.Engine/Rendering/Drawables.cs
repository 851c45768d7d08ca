using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.UI;

namespace SupplyRun.Engine.Rendering;

/// <summary>
/// The drawable components that are enabled and active in a loaded scene, kept as they switch on and off so
/// that building a frame's draw list never searches the scene.
/// </summary>
internal static class Drawables
{
    public static State Current => EngineContext.Current.Drawables;

    public static DrawLayer<SpriteRenderer> Sprites => Current.Sprites;

    public static DrawLayer<ParticleEmitter> Emitters => Current.Emitters;

    public static DrawLayer<Canvas> Canvases => Current.Canvases;

    /// <summary>The state of one host.</summary>
    internal sealed class State
    {
        private long lastSerial;
        private int orderChanges;

        public State()
        {
            Sprites = new(this);
            Emitters = new(this);
            Canvases = new(this);
        }

        public DrawLayer<SpriteRenderer> Sprites { get; }

        public DrawLayer<ParticleEmitter> Emitters { get; }

        public DrawLayer<Canvas> Canvases { get; }

        /// <summary>How many times a sorting order has been set in this host; a layer sorted since then is still sorted.</summary>
        public int OrderChanges => Volatile.Read(ref orderChanges);

        /// <summary>The next creation serial of a drawable of this host (1 for the first).</summary>
        public long NextSerial() => Interlocked.Increment(ref lastSerial);

        public void OrderChanged() => Interlocked.Increment(ref orderChanges);
    }
}

/// <summary>
/// One kind of drawable in draw order. It is sorted again only when something joined it or some sorting
/// order changed since its last sort (removals keep the order), so a frame in which nothing changed pays nothing.
/// </summary>
internal sealed class DrawLayer<T>(Drawables.State owner)
    where T : class, IDrawOrdered
{
    // Room for the drawables of a busy stretch of play from the start: a layer that grew only when more of its
    // kind came on at once than ever before (a fifth effect playing, say) would allocate in the middle of a run.
    private const int InitialRoom = 64;

    private readonly List<T> items = new(InitialRoom);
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
        var changes = owner.OrderChanges;
        if (!joined && changes == sortedAtChange)
        {
            return;
        }

        DrawOrder.Sort(items);
        joined = false;
        sortedAtChange = changes;
    }
}
