/*
 * Carries behaviours through waking, enabling, starting, ticking, disabling and destruction,
 * logging what their callbacks throw. Refresh is the centre: activation changes, added components
 * and finished constructions lead to it, and it compares the flags kept on a behaviour with its
 * present state to call only what is due. It also queues the first Start for RunPendingStarts, and
 * the tick passes skip a behaviour until that has run. Requested destructions wait in queues for
 * ProcessDestroys, while DestroySceneNow tears a scene down at once. BeginConstruction and
 * EndConstruction must be paired, because objects created between them are not woken until the
 * outermost pair closes.
 */
using System.Runtime.ExceptionServices;
using SupplyRun.Engine.Diagnostics;
using SupplyRun.Engine.Hosting;

namespace SupplyRun.Engine.Scenes;

/// <summary>
/// Runs the behaviour callbacks in the order written on <see cref="Behaviour"/>. Behaviours are ticked only
/// for the callbacks their type overrides, as registered at compile time (<see cref="BehaviourCallbackRegistry"/>).
/// </summary>
internal sealed class Lifecycle(EngineContext context)
{
    private readonly TickList fixedUpdaters = new();
    private readonly TickList updaters = new();
    private readonly TickList lateUpdaters = new();
    /// <summary>
    /// Filled on waking and kept while a behaviour is switched off; only destruction takes an entry
    /// out, in ProcessDestroys.
    /// </summary>
    private readonly List<Behaviour> pauseListeners = [];
    private readonly List<Behaviour> quitListeners = [];
    private readonly List<Behaviour> pendingStarts = [];
    private readonly List<GameObject> constructed = [];
    private readonly List<GameObject> pendingObjectDestroys = [];
    private readonly List<Component> pendingComponentDestroys = [];
    /// <summary>
    /// Copies for walks that call game code, which may change the very lists being walked. A walk
    /// notes the depth first, so that copies left behind by an exception can be released.
    /// </summary>
    private readonly WalkCopies<Component> componentCopies = new();
    private readonly WalkCopies<Transform> childCopies = new();
    private readonly WalkCopies<GameObject> batchCopies = new();
    /// <summary>
    /// Set only while DestroySceneNow runs; MarkDestroyedTree compares against it to choose how an
    /// object leaves its scene.
    /// </summary>
    private Scene? sceneBeingDestroyed;
    private int constructionDepth;
    private int lastWakeSerial;
    /// <summary>
    /// Set when something was destroyed, so the listener lists may hold dead entries. It implies
    /// ticksDirty, which a mere switch-off also sets.
    /// </summary>
    private bool listsDirty;
    private bool ticksDirty;

    /// <summary>When true an exception in a callback propagates (tests); otherwise it is logged and the frame goes on.</summary>
    public bool RethrowExceptions { get; set; }

    public void BeginConstruction() => constructionDepth++;

    public void EndConstruction()
    {
        // Constructions nest: after two begins the depth is 2, the first end leaves 1 and returns,
        // and the second reaches 0 and wakes the whole batch.
        constructionDepth--;
        if (constructionDepth > 0)
        {
            return;
        }

        // A behaviour woken here may build more objects: they form a batch of their own.
        var depth = batchCopies.Depth;
        var batch = batchCopies.Rent(constructed);
        constructed.Clear();
        // The mark is lifted from the whole batch before anything wakes, because an Awake may
        // switch or extend another object of the batch, and Refresh ignores objects still marked.
        for (var i = 0; i < batch.Count; i++)
        {
            batch[i].underConstruction = false;
        }

        try
        {
            for (var i = 0; i < batch.Count; i++)
            {
                var gameObject = batch[i];
                // An inactive object is left unwoken; a later SetActive(true) reaches it through
                // RefreshHierarchy. Children need no descent here, since those built in the same
                // construction are in the batch themselves.
                if (!gameObject.IsDestroyed && gameObject.activeInHierarchy)
                {
                    RefreshObject(gameObject);
                }
            }
        }
        finally
        {
            batchCopies.ReleaseTo(depth);
        }
    }

    /// <summary>
    /// Outside a construction nothing is recorded, and the object's behaviours wake one by one as
    /// ComponentAdded reports them.
    /// </summary>
    public void ObjectCreated(GameObject gameObject)
    {
        if (constructionDepth > 0)
        {
            constructed.Add(gameObject);
            gameObject.underConstruction = true;
        }
    }

    public void ComponentAdded(GameObject gameObject, Component component)
    {
        // A null scene means a prefab template, whose behaviours must never wake; an object under
        // construction is refreshed by EndConstruction instead.
        if (component is Behaviour behaviour && gameObject.scene != null && !gameObject.underConstruction)
        {
            Refresh(behaviour);
        }
    }

    public void RefreshHierarchy(GameObject gameObject)
    {
        // Returning here skips the whole subtree, not just this object.
        if (gameObject.scene == null || gameObject.underConstruction)
        {
            return;
        }

        RefreshObject(gameObject);
        var children = gameObject.transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            RefreshHierarchy(children[i].gameObject);
        }
    }

    private void RefreshObject(GameObject gameObject)
    {
        var components = gameObject.Components;
        // The live list is walked by index because a callback may add components, which would make
        // an enumerator throw. One added in an Awake is refreshed by ComponentAdded and met again
        // here, where Refresh finds nothing left to do.
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour behaviour)
            {
                Refresh(behaviour);
            }
        }
    }

    /// <summary>Brings a behaviour's notified state in line with its enabled flag and its object's activity.</summary>
    public void Refresh(Behaviour behaviour)
    {
        if (behaviour.IsDestroyed)
        {
            return;
        }

        var gameObject = behaviour.gameObject;
        if (gameObject.scene == null || gameObject.underConstruction)
        {
            return;
        }

        // A behaviour that was never told it is enabled gets no OnDisable, and one not yet woken
        // stays so until its object becomes active.
        if (!gameObject.activeInHierarchy)
        {
            if (behaviour.enabledNotified)
            {
                Disable(behaviour, stopCoroutines: true);
            }

            return;
        }

        if (!behaviour.awoken)
        {
            // Set before the call, so that an Awake which changes its own enabled flag or its
            // object's activity re-enters Refresh without waking twice. Waking does not depend on
            // the enabled flag: a switched-off behaviour on an active object still gets Awake.
            behaviour.awoken = true;
            RegisterTicks(behaviour);
            try
            {
                behaviour.CallAwake();
            }
            catch (Exception exception)
            {
                Report(exception, behaviour, "Awake");
            }

            // Awake may have deactivated its own object. OnEnable must then wait for the next
            // activation, which comes back here with awoken already set.
            if (behaviour.IsDestroyed || !gameObject.activeInHierarchy)
            {
                return;
            }
        }

        if (behaviour.enabled)
        {
            if (!behaviour.inTickLists)
            {
                RestoreTicks(behaviour);
            }

            if (!behaviour.enabledNotified)
            {
                // Set before the callbacks, so that a nested Refresh from within OnEnable does not
                // announce the same change again.
                behaviour.enabledNotified = true;
                behaviour.OnEngineEnable();
                try
                {
                    behaviour.CallOnEnable();
                }
                catch (Exception exception)
                {
                    Report(exception, behaviour, "OnEnable");
                }

                // Start is queued once however often the behaviour is toggled: on, off and on
                // again before the next start pass leaves a single entry.
                if (!behaviour.started && !behaviour.startQueued)
                {
                    behaviour.startQueued = true;
                    pendingStarts.Add(behaviour);
                }
            }
        }
        else if (behaviour.enabledNotified)
        {
            // Only the behaviour's own flag is off and its object is still active, so its
            // coroutines keep running.
            Disable(behaviour, stopCoroutines: false);
        }
    }

    private void Disable(Behaviour behaviour, bool stopCoroutines)
    {
        // Cleared first, so that an OnDisable which triggers another Refresh is not called a
        // second time.
        behaviour.enabledNotified = false;
        ticksDirty = true;
        behaviour.OnEngineDisable();
        try
        {
            behaviour.CallOnDisable();
        }
        catch (Exception exception)
        {
            Report(exception, behaviour, "OnDisable");
        }

        // Stopped after the callback, so that a sequence started inside OnDisable ends too.
        if (stopCoroutines)
        {
            context.Coroutines.StopAll(behaviour);
        }
    }

    private void RegisterTicks(Behaviour behaviour)
    {
        var callbacks = BehaviourCallbackRegistry.Of(behaviour.GetType());
        // Plain bit tests: HasFlag is slow until the method is recompiled, and a scene load runs once a run.
        behaviour.runsWhilePaused = (callbacks & BehaviourCallbacks.RunsWhilePaused) != 0;
        // Raised before use, so the first behaviour woken gets 1. The number is given once and
        // survives being switched off and on.
        behaviour.wakeSerial = ++lastWakeSerial;
        behaviour.inTickLists = true;
        if ((callbacks & BehaviourCallbacks.FixedUpdate) != 0)
        {
            fixedUpdaters.Add(behaviour);
        }

        if ((callbacks & BehaviourCallbacks.Update) != 0)
        {
            updaters.Add(behaviour);
        }

        if ((callbacks & BehaviourCallbacks.LateUpdate) != 0)
        {
            lateUpdaters.Add(behaviour);
        }

        // Pause and quit listeners are not dropped when switched off, which is why RestoreTicks
        // deals with the three tick lists only.
        if ((callbacks & BehaviourCallbacks.ApplicationPause) != 0)
        {
            pauseListeners.Add(behaviour);
        }

        if ((callbacks & BehaviourCallbacks.ApplicationQuit) != 0)
        {
            quitListeners.Add(behaviour);
        }
    }

    /// <summary>A behaviour switched on again that was dropped from its tick lists while it was off.</summary>
    private void RestoreTicks(Behaviour behaviour)
    {
        behaviour.inTickLists = true;
        var callbacks = BehaviourCallbackRegistry.Of(behaviour.GetType());
        if ((callbacks & BehaviourCallbacks.FixedUpdate) != 0)
        {
            fixedUpdaters.Restore(behaviour);
        }

        if ((callbacks & BehaviourCallbacks.Update) != 0)
        {
            updaters.Restore(behaviour);
        }

        if ((callbacks & BehaviourCallbacks.LateUpdate) != 0)
        {
            lateUpdaters.Restore(behaviour);
        }
    }

    public void RunPendingStarts()
    {
        // Starts queued while this loop runs (objects made in a Start) also start this frame.
        for (var i = 0; i < pendingStarts.Count; i++)
        {
            var behaviour = pendingStarts[i];
            // Cleared even when the start is skipped below, so that a behaviour now switched off
            // can be queued again by its next activation.
            behaviour.startQueued = false;
            if (behaviour.started || !behaviour.isActiveAndEnabled)
            {
                continue;
            }

            // Set before the call: a Start that throws is not tried again, and the behaviour is
            // ticked from then on.
            behaviour.started = true;
            try
            {
                behaviour.CallStart();
            }
            catch (Exception exception)
            {
                Report(exception, behaviour, "Start");
            }
        }

        pendingStarts.Clear();
    }

    public void RunFixedUpdates()
    {
        fixedUpdaters.BeginPass();
        while (fixedUpdaters.Next() is { } behaviour)
        {
            // Behaviours join the tick lists on waking, before their Start, and switched-off ones
            // stay listed until ProcessDestroys, so both conditions are checked at each tick.
            if (behaviour.started && behaviour.isActiveAndEnabled)
            {
                try
                {
                    behaviour.CallFixedUpdate();
                }
                catch (Exception exception)
                {
                    Report(exception, behaviour, "FixedUpdate");
                }
            }
        }
    }

    /// <summary>Frame ticks; while <paramref name="paused"/> only behaviours that run through pauses.</summary>
    public void RunUpdates(bool paused = false)
    {
        updaters.BeginPass();
        while (updaters.Next() is { } behaviour)
        {
            // With paused true, a started and active behaviour ticks only if its type is marked to
            // run through pauses; with paused false the mark plays no part.
            if (behaviour.started && behaviour.isActiveAndEnabled && (!paused || behaviour.runsWhilePaused))
            {
                try
                {
                    behaviour.CallUpdate();
                }
                catch (Exception exception)
                {
                    Report(exception, behaviour, "Update");
                }
            }
        }
    }

    /// <summary>Late ticks; while <paramref name="paused"/> only behaviours that run through pauses.</summary>
    public void RunLateUpdates(bool paused = false)
    {
        lateUpdaters.BeginPass();
        while (lateUpdaters.Next() is { } behaviour)
        {
            if (behaviour.started && behaviour.isActiveAndEnabled && (!paused || behaviour.runsWhilePaused))
            {
                try
                {
                    behaviour.CallLateUpdate();
                }
                catch (Exception exception)
                {
                    Report(exception, behaviour, "LateUpdate");
                }
            }
        }
    }

    public void BroadcastPause(bool paused)
    {
        for (var i = 0; i < pauseListeners.Count; i++)
        {
            var behaviour = pauseListeners[i];
            // Being alive is enough: unlike a tick, the broadcast also reaches behaviours that are
            // switched off or on inactive objects, provided they have woken once.
            if (!behaviour.IsDestroyed)
            {
                try
                {
                    behaviour.CallOnApplicationPause(paused);
                }
                catch (Exception exception)
                {
                    Report(exception, behaviour, "OnApplicationPause");
                }
            }
        }
    }

    /// <summary>
    /// Follows the rule of BroadcastPause: woken and not destroyed, whether enabled or not.
    /// </summary>
    public void BroadcastQuit()
    {
        for (var i = 0; i < quitListeners.Count; i++)
        {
            var behaviour = quitListeners[i];
            if (!behaviour.IsDestroyed)
            {
                try
                {
                    behaviour.CallOnApplicationQuit();
                }
                catch (Exception exception)
                {
                    Report(exception, behaviour, "OnApplicationQuit");
                }
            }
        }
    }

    /// <summary>Calls OnTriggerEnter2D on every live, enabled behaviour of <paramref name="target"/>.</summary>
    public void SendTriggerEnter(GameObject target, Physics.Collider2D other)
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // Having started is not required, so a behaviour woken during a physics tick can
            // receive a contact before its Start.
            if (components[i] is Behaviour behaviour && behaviour.awoken && behaviour.isActiveAndEnabled)
            {
                try
                {
                    behaviour.CallOnTriggerEnter2D(other);
                }
                catch (Exception exception)
                {
                    Report(exception, behaviour, "OnTriggerEnter2D");
                }
            }
        }
    }

    public void QueueDestroy(GameObject target)
    {
        // The object counts as alive until ProcessDestroys, so two requests in one frame make two
        // entries; DestroyNow ignores the second.
        if (!target.IsDestroyed)
        {
            pendingObjectDestroys.Add(target);
        }
    }

    public void QueueDestroy(Component target)
    {
        if (target is Transform)
        {
            throw new InvalidOperationException("A transform cannot be removed; destroy its object instead.");
        }

        if (!target.IsDestroyed)
        {
            pendingComponentDestroys.Add(target);
        }
    }

    /// <summary>Carries out the destructions requested during the frame.</summary>
    public void ProcessDestroys()
    {
        // Components go before objects, so one queued along with its own object is already off the
        // list when the object is walked. The count is read at each step, so a component queued by
        // an OnDestroy in this loop goes in the same pass, while one queued during the object loop
        // below waits for the next call.
        for (var i = 0; i < pendingComponentDestroys.Count; i++)
        {
            DestroyComponentNow(pendingComponentDestroys[i]);
        }

        pendingComponentDestroys.Clear();
        for (var i = 0; i < pendingObjectDestroys.Count; i++)
        {
            DestroyNow(pendingObjectDestroys[i]);
        }

        pendingObjectDestroys.Clear();
        if (listsDirty)
        {
            pauseListeners.RemoveAll(b => b.IsDestroyed);
            quitListeners.RemoveAll(b => b.IsDestroyed);
            listsDirty = false;
            // Destroying a behaviour that was already switched off runs no Disable, so the tick
            // lists must be marked here as well.
            ticksDirty = true;
        }

        if (ticksDirty)
        {
            fixedUpdaters.DropSwitchedOff();
            updaters.DropSwitchedOff();
            lateUpdaters.DropSwitchedOff();
            ticksDirty = false;
        }

        SceneManager.CompactObjects();
    }

    public void DestroySceneNow(Scene scene)
    {
        // The scene's list of objects is cleared of the destroyed ones once at the end, not object by object.
        sceneBeingDestroyed = scene;
        try
        {
            foreach (var root in scene.GetRootGameObjects())
            {
                DestroyNow(root);
            }
        }
        finally
        {
            // Reset even after an exception, so that later single destructions unregister their
            // objects one by one again.
            sceneBeingDestroyed = null;
            SceneManager.ForgetDestroyed(scene);
        }
    }

    private void DestroyNow(GameObject target)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        // Both depths are noted so that the finally block can release copies still rented when a
        // rethrown exception cuts the recursive walks short.
        int components = componentCopies.Depth, children = childCopies.Depth;
        try
        {
            // Two full walks, so that every OnDisable in the tree comes before the first
            // OnDestroy. Both run before anything is detached or marked, so callbacks still see
            // the tree in place.
            NotifyDisableTree(target);
            NotifyDestroyTree(target);
        }
        finally
        {
            componentCopies.ReleaseTo(components);
            childCopies.ReleaseTo(children);
        }

        // Only the top of the tree is cut from its parent; the links below stay, because
        // MarkDestroyedTree descends through them.
        target.transform.parent?.DetachChildForDestroy(target.transform);
        MarkDestroyedTree(target);
    }

    private void NotifyDisableTree(GameObject target)
    {
        var components = componentCopies.Rent(target.Components);
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour { enabledNotified: true } behaviour)
            {
                Disable(behaviour, stopCoroutines: true);
            }
        }

        // Given back before descending, so that a deep tree holds one copy of children per level
        // and no copies of components.
        componentCopies.Return(components);
        var children = childCopies.Rent(target.transform.ChildList);
        for (var i = 0; i < children.Count; i++)
        {
            NotifyDisableTree(children[i].gameObject);
        }

        childCopies.Return(children);
    }

    private void NotifyDestroyTree(GameObject target)
    {
        var components = componentCopies.Rent(target.Components);
        for (var i = 0; i < components.Count; i++)
        {
            // A behaviour that never woke gets no OnDestroy, while a woken one gets it even if it
            // is disabled.
            if (components[i] is not Behaviour { awoken: true, IsDestroyed: false } behaviour)
            {
                continue;
            }

            // Needed besides the stop in Disable: a behaviour switched off by its own flag kept
            // its coroutines and was passed over by the disabling walk.
            context.Coroutines.StopAll(behaviour);
            try
            {
                behaviour.CallOnDestroy();
            }
            catch (Exception exception)
            {
                Report(exception, behaviour, "OnDestroy");
            }
        }

        componentCopies.Return(components);
        var children = childCopies.Rent(target.transform.ChildList);
        for (var i = 0; i < children.Count; i++)
        {
            NotifyDestroyTree(children[i].gameObject);
        }

        childCopies.Return(children);
    }

    /// <summary>
    /// Runs after all game callbacks and calls none itself, so the lists are walked directly,
    /// without copies.
    /// </summary>
    private void MarkDestroyedTree(GameObject target)
    {
        target.IsDestroyed = true;
        HierarchyChanges.Advance();
        foreach (var component in target.Components)
        {
            component.IsDestroyed = true;
            component.OnDetached();
        }

        // Objects of the scene being torn down are only flagged here and removed together by
        // ForgetDestroyed; others, including those without a scene, are unregistered singly.
        if (target.scene != null && target.scene == sceneBeingDestroyed)
        {
            SceneManager.MarkObjectsDirty();
        }
        else
        {
            SceneManager.Unregister(target);
        }

        listsDirty = true;
        foreach (var child in target.transform.children)
        {
            MarkDestroyedTree(child.gameObject);
        }
    }

    private void DestroyComponentNow(Component target)
    {
        // Catches a component queued twice.
        if (target.IsDestroyed)
        {
            return;
        }

        if (target is Behaviour behaviour)
        {
            if (behaviour.enabledNotified)
            {
                Disable(behaviour, stopCoroutines: true);
            }

            if (behaviour.awoken)
            {
                context.Coroutines.StopAll(behaviour);
                try
                {
                    behaviour.CallOnDestroy();
                }
                catch (Exception exception)
                {
                    Report(exception, behaviour, "OnDestroy");
                }
            }
        }

        // Marked only after the callbacks, so that OnDisable and OnDestroy still find the
        // component alive and attached.
        target.IsDestroyed = true;
        target.OnDetached();
        target.gameObject.RemoveComponent(target);
        listsDirty = true;
    }

    private void Report(Exception exception, Behaviour behaviour, string callback)
    {
        Log.Error($"{behaviour.GetType().Name}.{callback} on \"{behaviour.gameObject.name}\" failed: {exception}");
        if (RethrowExceptions)
        {
            // Throws with the stack trace of the failing callback kept, which throwing the caught
            // exception anew would overwrite.
            ExceptionDispatchInfo.Capture(exception).Throw();
        }
    }
}
