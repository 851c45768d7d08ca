using System.Collections;
using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Physics;
using SupplyRun.Engine.Timing;

namespace SupplyRun.Engine.Scenes;

/// <summary>
/// A component with a lifecycle. The engine calls, per behaviour:
/// <list type="number">
/// <item><see cref="Awake"/> once and <see cref="OnEnable"/> at once when the object becomes active in the hierarchy
/// (inside <c>Instantiate</c>, <c>AddComponent</c> or <c>SetActive(true)</c>); <see cref="OnEnable"/> again on every re-activation.</item>
/// <item><see cref="Start"/> once, at the start of the next frame, in creation order, before the first <see cref="Update"/>.</item>
/// <item>Each frame: physics ticks (<see cref="FixedUpdate"/>, then the physics step and its <see cref="OnTriggerEnter2D"/>
/// contacts) as often as the scaled time allows, then <see cref="Update"/>, then coroutines resume, then <see cref="LateUpdate"/>.</item>
/// <item><see cref="OnDisable"/> on deactivation (which also stops the behaviour's coroutines) and <see cref="OnDestroy"/>
/// on destruction or scene unload.</item>
/// <item><see cref="OnApplicationPause"/> and <see cref="OnApplicationQuit"/> reach every live behaviour.</item>
/// </list>
/// Only behaviours that override a tick are ticked for it, so an idle behaviour costs nothing per frame.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabledFlag = true;

    internal bool awoken;
    internal bool started;
    internal bool startQueued;
    internal bool enabledNotified;

    /// <summary>Ticked and resumed while the host is paused (the type is marked <see cref="Hosting.RunsWhilePausedAttribute"/>).</summary>
    internal bool runsWhilePaused;

    /// <summary>The behaviour's place in the order of waking, and whether it is in its tick lists (see <see cref="TickList"/>).</summary>
    internal int wakeSerial;
    internal bool inTickLists;
    internal readonly List<Coroutine> coroutines = [];

    /// <summary>Whether the behaviour ticks. Turning it off runs <see cref="OnDisable"/> but keeps its coroutines.</summary>
    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value)
            {
                return;
            }

            enabledFlag = value;
            if (awoken)
            {
                EngineContext.Current.Lifecycle.Refresh(this);
            }
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => enabledFlag && !IsDestroyed && gameObject.activeInHierarchy;

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnTriggerEnter2D(Collider2D other)
    {
    }

    protected virtual void OnApplicationPause(bool paused)
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    /// <summary>Runs the sequence to its first wait at once and returns its handle.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => EngineContext.Current.Coroutines.Start(this, routine);

    /// <summary>
    /// Runs a finished sequence of this behaviour again from its beginning under the same handle (the routine
    /// must support <see cref="IEnumerator.Reset"/>). False while the handle is still in use, including the
    /// frame it finished in before the scheduler let it go; start a new sequence then.
    /// </summary>
    public bool RestartCoroutine(Coroutine finished) =>
        finished.owner == this ? EngineContext.Current.Coroutines.Restart(finished)
        : throw new ArgumentException("The sequence belongs to another behaviour.", nameof(finished));

    public void StopCoroutine(Coroutine? routine) => EngineContext.Current.Coroutines.Stop(routine);

    /// <summary>Stops the running sequence driven by this enumerator, if any.</summary>
    public void StopCoroutine(IEnumerator routine) => EngineContext.Current.Coroutines.Stop(this, routine);

    public void StopAllCoroutines() => EngineContext.Current.Coroutines.StopAll(this);

    internal void CallAwake() => Awake();

    internal void CallOnEnable() => OnEnable();

    internal void CallStart() => Start();

    internal void CallFixedUpdate() => FixedUpdate();

    internal void CallUpdate() => Update();

    internal void CallLateUpdate() => LateUpdate();

    internal void CallOnDisable() => OnDisable();

    internal void CallOnDestroy() => OnDestroy();

    internal void CallOnTriggerEnter2D(Collider2D other) => OnTriggerEnter2D(other);

    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);

    internal void CallOnApplicationQuit() => OnApplicationQuit();

    /// <summary>Engine components react to activation here, before the game's callbacks of the same object.</summary>
    internal virtual void OnEngineEnable()
    {
    }

    internal virtual void OnEngineDisable()
    {
    }
}
