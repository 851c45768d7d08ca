using SupplyRun.Engine.Device;

namespace SupplyRun.Engine.Hosting;

/// <summary>
/// The running host's pause. While paused, frames still run and draw, but no game time passes: scaled time
/// stands still, physics does not step, and only behaviours marked <see cref="RunsWhilePausedAttribute"/> (a
/// platform overlay on real time) get their ticks and coroutines; the game sees no input, hears none of its
/// sounds move, and only modal canvases take clicks. Everything resumes exactly where it stood. Behaviours
/// hear <c>OnApplicationPause(true)</c> when the first reason begins and <c>OnApplicationPause(false)</c>
/// when the last one ends.
/// </summary>
public static class HostPause
{
    private static Application.State S => EngineContext.Current.Application;

    public static PauseReason reasons => S.pauseReasons;

    public static bool isPaused => S.pauseReasons != PauseReason.None;

    /// <summary>Starts or ends one reason for the pause; repeating the current state changes nothing.</summary>
    public static void Set(PauseReason reason, bool paused)
    {
        var state = S;
        var wasPaused = state.pauseReasons != PauseReason.None;
        state.pauseReasons = paused ? state.pauseReasons | reason : state.pauseReasons & ~reason;
        var nowPaused = state.pauseReasons != PauseReason.None;
        if (wasPaused != nowPaused)
        {
            EngineContext.Current.Lifecycle.BroadcastPause(nowPaused);
        }
    }
}
