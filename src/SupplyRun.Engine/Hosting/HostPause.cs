using SupplyRun.Engine.Scenes;

namespace SupplyRun.Engine.Hosting;

/// <summary>
/// The host's pause. While paused, frames still run and draw, but no game time passes: scaled time stands
/// still, physics does not step, and only behaviours marked <see cref="RunsWhilePausedAttribute"/> (a platform
/// overlay on real time) get their ticks and coroutines; the game sees no input and only modal canvases take
/// clicks. Everything resumes exactly where it stood. Behaviours hear <c>OnApplicationPause(true)</c> when the
/// first reason begins and <c>OnApplicationPause(false)</c> when the last one ends.
/// </summary>
public static class HostPause
{
    public static PauseReason reasons { get; private set; }

    public static bool isPaused => reasons != PauseReason.None;

    /// <summary>Starts or ends one reason for the pause; repeating the current state changes nothing.</summary>
    public static void Set(PauseReason reason, bool paused)
    {
        var wasPaused = isPaused;
        reasons = paused ? reasons | reason : reasons & ~reason;
        if (wasPaused != isPaused)
        {
            Lifecycle.BroadcastPause(isPaused);
        }
    }

    internal static void Reset() => reasons = PauseReason.None;
}
