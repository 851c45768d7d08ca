using System.Diagnostics;

namespace SupplyRun.Engine.Raylib.Hosting;

/// <summary>
/// Holds the frame rate by waiting until each frame's deadline. Vsync cannot be relied on (it does nothing
/// under Xvfb, and an uncapped loop keeps several cores busy), so the window host paces itself: it sleeps
/// until shortly before the deadline and yields the last moment away, which lands within a fraction of a
/// millisecond without burning a core.
/// </summary>
internal sealed class FrameLimiter
{
    /// <summary>The part of the wait spent yielding instead of sleeping, to absorb the sleep's lateness.</summary>
    private const double SpinSeconds = 0.0015;

    private static readonly Stopwatch Clock = Stopwatch.StartNew();

    private double deadline;

    /// <summary>Waits until one frame of <paramref name="frameRate"/> has passed since the last deadline.</summary>
    public void Wait(int frameRate)
    {
        var period = 1.0 / Math.Max(1, frameRate);
        deadline += period;
        var now = Clock.Elapsed.TotalSeconds;
        if (deadline - now < -period)
        {
            // Far behind (a long frame): start again from now instead of racing to catch up.
            deadline = now;
            return;
        }

        WaitUntil(deadline);
    }

    /// <summary>Starts counting deadlines from now.</summary>
    public void Restart() => deadline = Clock.Elapsed.TotalSeconds;

    /// <summary>Waits <paramref name="seconds"/> on the calling thread (the window thread, before it has a window or between frames).</summary>
    public static void Pause(double seconds) => WaitUntil(Clock.Elapsed.TotalSeconds + seconds);

    private static void WaitUntil(double until)
    {
        while (true)
        {
            var remaining = until - Clock.Elapsed.TotalSeconds;
            if (remaining <= 0)
            {
                return;
            }

            if (remaining > SpinSeconds)
            {
                // The window thread is the main thread and has nothing else to do until its next frame:
                // this wait is the frame limiter itself, not a stall of the game.
#pragma warning disable RS0030
                Thread.Sleep((int)((remaining - SpinSeconds) * 1000.0));
#pragma warning restore RS0030
            }
            else
            {
                Thread.Yield();
            }
        }
    }
}
