using System.Diagnostics;

namespace SupplyRun.Engine.Raylib.Hosting;

/// <summary>
/// Holds the frame rate by waiting until each frame's deadline. Vsync cannot be relied on (it does nothing
/// under Xvfb, and an uncapped loop keeps several cores busy), so the window host paces itself: it sleeps
/// until shortly before the deadline and yields the last moment away, which lands within a fraction of a
/// millisecond without burning a core. While it waits it keeps reading the platform's input every couple of
/// milliseconds, so that a press shorter than a frame is still seen.
/// </summary>
internal sealed class FrameLimiter
{
    /// <summary>The part of the wait spent yielding instead of sleeping, to absorb the sleep's lateness.</summary>
    private const double SpinSeconds = 0.0015;

    /// <summary>How often input is read while waiting.</summary>
    private const int PollMilliseconds = 2;

    private static readonly Stopwatch Clock = Stopwatch.StartNew();

    private double deadline;

    /// <summary>
    /// Waits until one frame of <paramref name="frameRate"/> has passed since the last deadline, calling
    /// <paramref name="poll"/> every few milliseconds meanwhile.
    /// </summary>
    public void Wait(int frameRate, Action? poll = null)
    {
        var period = 1.0 / Math.Max(1, frameRate);
        deadline += period;
        var now = Clock.Elapsed.TotalSeconds;
        if (deadline - now < -period)
        {
            // Far behind (a long frame): start again from now instead of racing to catch up.
            deadline = now;
            poll?.Invoke();
            return;
        }

        WaitUntil(deadline, poll);
    }

    /// <summary>Starts counting deadlines from now.</summary>
    public void Restart() => deadline = Clock.Elapsed.TotalSeconds;

    /// <summary>Waits <paramref name="seconds"/> on the calling thread (the window thread, before it has a window or between frames).</summary>
    public static void Pause(double seconds) => WaitUntil(Clock.Elapsed.TotalSeconds + seconds, null);

    private static void WaitUntil(double until, Action? poll)
    {
        while (true)
        {
            poll?.Invoke();
            var remaining = until - Clock.Elapsed.TotalSeconds;
            if (remaining <= 0)
            {
                return;
            }

            if (remaining > SpinSeconds)
            {
                var milliseconds = (int)((remaining - SpinSeconds) * 1000.0);
                if (poll != null)
                {
                    milliseconds = Math.Min(milliseconds, PollMilliseconds);
                }

                // The window thread is the main thread and has nothing else to do until its next frame:
                // this wait is the frame limiter itself, not a stall of the game.
#pragma warning disable RS0030
                Thread.Sleep(milliseconds);
#pragma warning restore RS0030
            }
            else
            {
                Thread.Yield();
            }
        }
    }
}
