namespace SupplyRun.Engine.Scenes;

/// <summary>The ticks and broadcasts a behaviour type takes part in: the callbacks of <see cref="Behaviour"/> it overrides.</summary>
[Flags]
public enum BehaviourCallbacks
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
    ApplicationPause = 8,
    ApplicationQuit = 16,

    /// <summary>Marked <see cref="Hosting.RunsWhilePausedAttribute"/> (itself or a base type).</summary>
    RunsWhilePaused = 32,
}
