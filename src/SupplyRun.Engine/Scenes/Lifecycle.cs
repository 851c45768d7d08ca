using System.Reflection;
using System.Runtime.ExceptionServices;
using SupplyRun.Engine.Diagnostics;
using SupplyRun.Engine.Timing;

namespace SupplyRun.Engine.Scenes;

/// <summary>
/// Runs the behaviour callbacks in the order written on <see cref="Behaviour"/>. Behaviours are ticked only
/// for the callbacks their type overrides; the overrides are collected once per type.
/// </summary>
internal static class Lifecycle
{
    [Flags]
    private enum Callbacks
    {
        None = 0,
        FixedUpdate = 1,
        Update = 2,
        LateUpdate = 4,
        Pause = 8,
        Quit = 16,
        RunsWhilePaused = 32,
    }

    private static readonly Dictionary<Type, Callbacks> overridesByType = [];
    private static readonly List<Behaviour> fixedUpdaters = [];
    private static readonly List<Behaviour> updaters = [];
    private static readonly List<Behaviour> lateUpdaters = [];
    private static readonly List<Behaviour> pauseListeners = [];
    private static readonly List<Behaviour> quitListeners = [];
    private static readonly List<Behaviour> pendingStarts = [];
    private static readonly List<GameObject> constructed = [];
    private static readonly HashSet<GameObject> constructing = [];
    private static readonly List<GameObject> pendingObjectDestroys = [];
    private static readonly List<Component> pendingComponentDestroys = [];
    private static int constructionDepth;
    private static bool listsDirty;

    /// <summary>When true an exception in a callback propagates (tests); otherwise it is logged and the frame goes on.</summary>
    public static bool RethrowExceptions { get; set; }

    public static void BeginConstruction() => constructionDepth++;

    public static void EndConstruction()
    {
        constructionDepth--;
        if (constructionDepth > 0)
        {
            return;
        }

        var batch = constructed.ToArray();
        constructed.Clear();
        constructing.Clear();
        foreach (var gameObject in batch)
        {
            if (!gameObject.IsDestroyed && gameObject.activeInHierarchy)
            {
                RefreshObject(gameObject);
            }
        }
    }

    public static void ObjectCreated(GameObject gameObject)
    {
        if (constructionDepth > 0)
        {
            constructed.Add(gameObject);
            constructing.Add(gameObject);
        }
    }

    public static void ComponentAdded(GameObject gameObject, Component component)
    {
        if (component is Behaviour behaviour && gameObject.scene != null && !constructing.Contains(gameObject))
        {
            Refresh(behaviour);
        }
    }

    public static void RefreshHierarchy(GameObject gameObject)
    {
        if (gameObject.scene == null || constructing.Contains(gameObject))
        {
            return;
        }

        RefreshObject(gameObject);
        var children = gameObject.transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            RefreshHierarchy(children[i].gameObject);
        }
    }

    private static void RefreshObject(GameObject gameObject)
    {
        var components = gameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour behaviour)
            {
                Refresh(behaviour);
            }
        }
    }

    /// <summary>Brings a behaviour's notified state in line with its enabled flag and its object's activity.</summary>
    public static void Refresh(Behaviour behaviour)
    {
        if (behaviour.IsDestroyed)
        {
            return;
        }

        var gameObject = behaviour.gameObject;
        if (gameObject.scene == null || constructing.Contains(gameObject))
        {
            return;
        }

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

            if (behaviour.IsDestroyed || !gameObject.activeInHierarchy)
            {
                return;
            }
        }

        if (behaviour.enabled)
        {
            if (!behaviour.enabledNotified)
            {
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

                if (!behaviour.started && !behaviour.startQueued)
                {
                    behaviour.startQueued = true;
                    pendingStarts.Add(behaviour);
                }
            }
        }
        else if (behaviour.enabledNotified)
        {
            Disable(behaviour, stopCoroutines: false);
        }
    }

    private static void Disable(Behaviour behaviour, bool stopCoroutines)
    {
        behaviour.enabledNotified = false;
        behaviour.OnEngineDisable();
        try
        {
            behaviour.CallOnDisable();
        }
        catch (Exception exception)
        {
            Report(exception, behaviour, "OnDisable");
        }

        if (stopCoroutines)
        {
            CoroutineScheduler.StopAll(behaviour);
        }
    }

    private static void RegisterTicks(Behaviour behaviour)
    {
        var callbacks = OverridesOf(behaviour.GetType());
        behaviour.runsWhilePaused = callbacks.HasFlag(Callbacks.RunsWhilePaused);
        if (callbacks.HasFlag(Callbacks.FixedUpdate))
        {
            fixedUpdaters.Add(behaviour);
        }

        if (callbacks.HasFlag(Callbacks.Update))
        {
            updaters.Add(behaviour);
        }

        if (callbacks.HasFlag(Callbacks.LateUpdate))
        {
            lateUpdaters.Add(behaviour);
        }

        if (callbacks.HasFlag(Callbacks.Pause))
        {
            pauseListeners.Add(behaviour);
        }

        if (callbacks.HasFlag(Callbacks.Quit))
        {
            quitListeners.Add(behaviour);
        }
    }

    private static Callbacks OverridesOf(Type type)
    {
        if (overridesByType.TryGetValue(type, out var known))
        {
            return known;
        }

        var found = Callbacks.None;
        if (Overrides(type, "FixedUpdate"))
        {
            found |= Callbacks.FixedUpdate;
        }

        if (Overrides(type, "Update"))
        {
            found |= Callbacks.Update;
        }

        if (Overrides(type, "LateUpdate"))
        {
            found |= Callbacks.LateUpdate;
        }

        if (Overrides(type, "OnApplicationPause", typeof(bool)))
        {
            found |= Callbacks.Pause;
        }

        if (Overrides(type, "OnApplicationQuit"))
        {
            found |= Callbacks.Quit;
        }

        if (type.IsDefined(typeof(Hosting.RunsWhilePausedAttribute), inherit: true))
        {
            found |= Callbacks.RunsWhilePaused;
        }

        overridesByType[type] = found;
        return found;
    }

    private static bool Overrides(Type type, string method, params Type[] parameters)
    {
        var info = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters);
        return info != null && info.GetBaseDefinition().DeclaringType == typeof(Behaviour) && info.DeclaringType != typeof(Behaviour);
    }

    public static void RunPendingStarts()
    {
        // Starts queued while this loop runs (objects made in a Start) also start this frame.
        for (var i = 0; i < pendingStarts.Count; i++)
        {
            var behaviour = pendingStarts[i];
            behaviour.startQueued = false;
            if (behaviour.started || !behaviour.isActiveAndEnabled)
            {
                continue;
            }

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

    public static void RunFixedUpdates()
    {
        for (var i = 0; i < fixedUpdaters.Count; i++)
        {
            var behaviour = fixedUpdaters[i];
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
    public static void RunUpdates(bool paused = false)
    {
        for (var i = 0; i < updaters.Count; i++)
        {
            var behaviour = updaters[i];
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
    public static void RunLateUpdates(bool paused = false)
    {
        for (var i = 0; i < lateUpdaters.Count; i++)
        {
            var behaviour = lateUpdaters[i];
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

    public static void BroadcastPause(bool paused)
    {
        for (var i = 0; i < pauseListeners.Count; i++)
        {
            var behaviour = pauseListeners[i];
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

    public static void BroadcastQuit()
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
    public static void SendTriggerEnter(GameObject target, Physics.Collider2D other)
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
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

    public static void QueueDestroy(GameObject target)
    {
        if (!target.IsDestroyed)
        {
            pendingObjectDestroys.Add(target);
        }
    }

    public static void QueueDestroy(Component target)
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
    public static void ProcessDestroys()
    {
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
            fixedUpdaters.RemoveAll(b => b.IsDestroyed);
            updaters.RemoveAll(b => b.IsDestroyed);
            lateUpdaters.RemoveAll(b => b.IsDestroyed);
            pauseListeners.RemoveAll(b => b.IsDestroyed);
            quitListeners.RemoveAll(b => b.IsDestroyed);
            listsDirty = false;
        }

        SceneManager.CompactObjects();
    }

    public static void DestroySceneNow(Scene scene)
    {
        foreach (var root in scene.GetRootGameObjects())
        {
            DestroyNow(root);
        }
    }

    private static void DestroyNow(GameObject target)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        NotifyDisableTree(target);
        NotifyDestroyTree(target);
        target.transform.parent?.DetachChildForDestroy(target.transform);
        MarkDestroyedTree(target);
    }

    private static void NotifyDisableTree(GameObject target)
    {
        foreach (var component in target.Components.ToArray())
        {
            if (component is Behaviour { enabledNotified: true } behaviour)
            {
                Disable(behaviour, stopCoroutines: true);
            }
        }

        foreach (var child in target.transform.children.ToArray())
        {
            NotifyDisableTree(child.gameObject);
        }
    }

    private static void NotifyDestroyTree(GameObject target)
    {
        foreach (var component in target.Components.ToArray())
        {
            if (component is Behaviour { awoken: true, IsDestroyed: false } behaviour)
            {
                CoroutineScheduler.StopAll(behaviour);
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

        foreach (var child in target.transform.children.ToArray())
        {
            NotifyDestroyTree(child.gameObject);
        }
    }

    private static void MarkDestroyedTree(GameObject target)
    {
        target.IsDestroyed = true;
        foreach (var component in target.Components)
        {
            component.IsDestroyed = true;
            component.OnDetached();
        }

        SceneManager.Unregister(target);
        listsDirty = true;
        foreach (var child in target.transform.children)
        {
            MarkDestroyedTree(child.gameObject);
        }
    }

    private static void DestroyComponentNow(Component target)
    {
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
                CoroutineScheduler.StopAll(behaviour);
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

        target.IsDestroyed = true;
        target.OnDetached();
        target.gameObject.RemoveComponent(target);
        listsDirty = true;
    }

    private static void Report(Exception exception, Behaviour behaviour, string callback)
    {
        Log.Error($"{behaviour.GetType().Name}.{callback} on \"{behaviour.gameObject.name}\" failed: {exception}");
        if (RethrowExceptions)
        {
            ExceptionDispatchInfo.Capture(exception).Throw();
        }
    }

    public static void Reset()
    {
        fixedUpdaters.Clear();
        updaters.Clear();
        lateUpdaters.Clear();
        pauseListeners.Clear();
        quitListeners.Clear();
        pendingStarts.Clear();
        constructed.Clear();
        constructing.Clear();
        pendingObjectDestroys.Clear();
        pendingComponentDestroys.Clear();
        constructionDepth = 0;
        listsDirty = false;
    }
}
