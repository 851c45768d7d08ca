using SupplyRun.Engine.Audio;
using SupplyRun.Engine.Device;
using SupplyRun.Engine.Diagnostics;
using SupplyRun.Engine.Physics;
using SupplyRun.Engine.Rendering;
using SupplyRun.Engine.Scenes;
using SupplyRun.Engine.Storage;
using SupplyRun.Engine.Timing;
using SupplyRun.Engine.UI;

namespace SupplyRun.Engine.Hosting;

/// <summary>
/// Everything the engine keeps between frames for one host: the clock, the scenes and their tick lists, the
/// coroutines, physics, input, the store, the log sink, the main-thread queue, the device facts, the mixer,
/// the screen and the layout count of kept placements, the drawables and their creation serials, and the
/// pointer state. The static API (<c>Time.deltaTime</c>, <c>KeyValueStore.GetInt</c>, ...) forwards to
/// <see cref="Current"/>, so behaviours read the state of the host that runs them, and several hosts can run
/// side by side on separate threads.
/// <para>
/// The current context flows with the code that made it current, as culture does: into awaits, tasks,
/// timers and threads started from there. A flow that has none gets a fresh one on first use, which the first
/// host made on that flow then takes over; so settings made before a host is created belong to that host.
/// </para>
/// <para>
/// A host made where another host's context is current succeeds it, as a relaunch would: the predecessor's
/// store is saved and closed, and the successor starts with fresh engine state and device facts but keeps the
/// predecessor's log listeners and console switches, clock override, HTTP time-out and debug flag, and the
/// outside state marked to carry over (<see cref="ContextLocal{T}"/>).
/// </para>
/// </summary>
public sealed class EngineContext
{
    private static readonly AsyncLocal<EngineContext?> Flowing = new(OnFlowChanged);
    private static readonly List<int> carriedSlots = [];
    private static int slotCount;

    // Mirror of Flowing on this thread, kept by the change notices, so reading the current context is one
    // thread-static load on the hot path.
    [ThreadStatic]
    private static EngineContext? current;

    private readonly object slotGate = new();
    private object?[] slots = [];

    internal readonly Time.State Time = new();
    internal readonly MainThread.State MainThread = new();
    internal readonly CoroutineScheduler Coroutines;
    internal readonly Lifecycle Lifecycle;
    internal readonly SceneManager.State Scenes = new();
    internal readonly PhysicsWorld Physics;
    internal readonly Input.Input.State Input = new();
    internal readonly KeyValueStore.State Store = new();
    internal readonly Log.State Log = new();
    internal readonly DeviceInfo.State Device = new();
    internal readonly Clock.State Clock = new();
    internal readonly Application.State Application = new();
    internal readonly AudioMixer.State Audio = new();
    internal readonly Screen.State Screen = new();
    internal readonly Drawables.State Drawables = new();
    internal readonly EventSystem.State Pointer = new();
    internal readonly LayoutEpoch Layout = new();
    internal readonly HierarchyChanges Hierarchy = new();
    internal Camera? MainCamera;
    internal TimeSpan HttpTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The host's random source (<see cref="Maths.Rng"/>).</summary>
    internal Random Random = new();

    /// <summary>HTTP requests of this host whose result is not yet queued (see <see cref="Net.HttpRequest.InFlight"/>).</summary>
    internal int HttpInFlight;

    public EngineContext()
    {
        Lifecycle = new Lifecycle(this);
        Coroutines = new CoroutineScheduler(Time, Lifecycle);
        Physics = new PhysicsWorld(Lifecycle);
    }

    /// <summary>The context of the host running this code (made fresh for a flow that has none).</summary>
    public static EngineContext Current => current ?? Detached();

    /// <summary>When true, an exception thrown by a behaviour stops the frame (tests); otherwise it is logged.</summary>
    public bool RethrowExceptions
    {
        get => Lifecycle.RethrowExceptions;
        set => Lifecycle.RethrowExceptions = value;
    }

    /// <summary>True once a host has taken this context; a host never takes one another host owns.</summary>
    public bool IsOwned { get; private set; }

    /// <summary>
    /// The current context, made here when this flow has none. Call it at the top of code that prepares a host
    /// through async methods (settings, services) before the host exists: a context first made inside an async
    /// method stays there, and the host would then start from a fresh one.
    /// </summary>
    public static EngineContext EnsureCurrent() => Current;

    /// <summary>Makes this context current for the calling code and whatever it starts from here.</summary>
    public void Enter()
    {
        if (current != this || Flowing.Value != this)
        {
            Flowing.Value = this;
        }
    }

    /// <summary>
    /// The context a new host runs in: the current one when no host owns it yet (so what was set before the
    /// host was made stays), otherwise a fresh one. It is made current.
    /// </summary>
    public static EngineContext ForNewHost()
    {
        var previous = current;
        if (previous is { IsOwned: false })
        {
            previous.IsOwned = true;
            previous.Enter();
            return previous;
        }

        var context = new EngineContext { IsOwned = true };
        if (previous != null)
        {
            previous.Enter();
            KeyValueStore.Close();
            context.CarryOverFrom(previous);
        }

        context.Enter();
        return context;
    }

    internal static int ReserveSlot(bool carriedToSuccessor)
    {
        var slot = Interlocked.Increment(ref slotCount) - 1;
        if (carriedToSuccessor)
        {
            lock (carriedSlots)
            {
                carriedSlots.Add(slot);
            }
        }

        return slot;
    }

    private void CarryOverFrom(EngineContext previous)
    {
        Log.MessageLogged = previous.Log.MessageLogged;
        Log.PrintDebug = previous.Log.PrintDebug;
        Log.PrintToConsole = previous.Log.PrintToConsole;
        Clock.Override = previous.Clock.Override;
        HttpTimeout = previous.HttpTimeout;
        Application.isDebugBuild = previous.Application.isDebugBuild;
        lock (carriedSlots)
        {
            foreach (var slot in carriedSlots)
            {
                if (previous.GetSlot(slot) is ICloneable carried)
                {
                    GetOrAddSlot(slot, carried.Clone());
                }
            }
        }
    }

    internal object? GetSlot(int slot)
    {
        var all = slots;
        return slot < all.Length ? all[slot] : null;
    }

    /// <summary>The value in <paramref name="slot"/>, storing <paramref name="value"/> there first when it is empty.</summary>
    internal object GetOrAddSlot(int slot, object value)
    {
        lock (slotGate)
        {
            if (slot >= slots.Length)
            {
                var grown = new object?[Math.Max(slot + 1, Volatile.Read(ref slotCount))];
                slots.CopyTo(grown, 0);
                Volatile.Write(ref slots, grown);
            }

            return slots[slot] ??= value;
        }
    }

    private static EngineContext Detached()
    {
        var context = new EngineContext();
        context.Enter();
        return context;
    }

    private static void OnFlowChanged(AsyncLocalValueChangedArgs<EngineContext?> change) => current = change.CurrentValue;
}
