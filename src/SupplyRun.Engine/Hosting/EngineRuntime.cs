using SupplyRun.Engine.Audio;
using SupplyRun.Engine.Device;
using SupplyRun.Engine.Physics;
using SupplyRun.Engine.Rendering;
using SupplyRun.Engine.Scenes;
using SupplyRun.Engine.Storage;
using SupplyRun.Engine.Timing;

namespace SupplyRun.Engine.Hosting;

/// <summary>
/// The engine's ambient state (the clock, the scenes, the tick lists) belongs to the host that runs.
/// A new host resets it, so hosts run one after another, never side by side.
/// </summary>
public static class EngineRuntime
{
    /// <summary>
    /// Raised at the end of every <see cref="Reset"/>, so that singletons kept outside the engine (the game's own)
    /// forget the objects of the previous host.
    /// </summary>
    public static event Action? HostReset;

    public static void Reset()
    {
        KeyValueStore.Reset();
        SceneManager.Reset();
        Lifecycle.Reset();
        CoroutineScheduler.Reset();
        MainThread.Reset();
        Time.Reset();
        Input.Input.Reset();
        PhysicsWorld.Reset();
        AudioMixer.Reset();
        Screen.Reset();
        Drawables.Reset();
        Camera.ResetMain();
        UI.EventSystem.Reset();
        Application.Reset();
        QuitWork.Reset();
        DeviceInfo.Reset();
        HostReset?.Invoke();
    }

    /// <summary>When true, an exception thrown by a behaviour stops the frame (tests); otherwise it is logged.</summary>
    public static bool RethrowExceptions
    {
        get => Lifecycle.RethrowExceptions;
        set => Lifecycle.RethrowExceptions = value;
    }
}
