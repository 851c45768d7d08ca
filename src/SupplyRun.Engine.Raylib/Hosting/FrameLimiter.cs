using System.Diagnostics;

namespace SupplyRun.Engine.Raylib.Hosting;

/// <summary>
/// Holds the frame rate by waiting until each frame's deadline. Vsync cannot be relied on (it does nothing
/// under Xvfb, and an uncapped loop keeps several cores busy), so the window host paces itself. The wait is
/// Raylib's <c>WaitTime</c>: it sleeps for most of the remaining time and spins only the last moment. This is
/// the one place the main thread waits: it is the window thread, it has no other work until the next frame,
/// and the wait is what keeps the frame rate, not a stall.
/// </summary>
internal sealed class FrameLimiter
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double deadline;

    /// <summary>Waits until one frame of <paramref name="frameRate"/> has passed since the last deadline.</summary>
    public void Wait(int frameRate)
    {
        var period = 1.0 / Math.Max(1, frameRate);
        deadline += period;
        var now = clock.Elapsed.TotalSeconds;
        var remaining = deadline - now;
        if (remaining > 0)
        {
            Raylib_cs.Raylib.WaitTime(remaining);
        }
        else if (remaining < -period)
        {
            // Far behind (a long frame): start again from now instead of racing to catch up.
            deadline = now;
        }
    }

    /// <summary>Starts counting deadlines from now.</summary>
    public void Restart() => deadline = clock.Elapsed.TotalSeconds;
}
