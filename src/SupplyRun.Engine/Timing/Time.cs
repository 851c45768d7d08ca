namespace SupplyRun.Engine.Timing;

/// <summary>
/// The clock of the running host. Frame durations are capped at <see cref="MaximumDeltaTime"/>; inside a
/// physics tick <see cref="deltaTime"/> is the fixed step. A time scale of 0 stops scaled time, physics
/// ticks and timed waits; one-frame waits still advance.
/// </summary>
public static class Time
{
    /// <summary>The longest frame the game ever sees, so a stall cannot make a huge step.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    private static float frameDelta;
    private static float scale = 1f;

    /// <summary>Scaled duration of this frame, or the fixed step inside a physics tick.</summary>
    public static float deltaTime => inFixedTimeStep ? fixedDeltaTime : frameDelta;

    /// <summary>Real duration of this frame, capped.</summary>
    public static float unscaledDeltaTime { get; private set; }

    /// <summary>A smoothed <see cref="deltaTime"/> for displays such as a frame counter.</summary>
    public static float smoothDeltaTime { get; private set; } = 1f / 60f;

    /// <summary>The physics step.</summary>
    public static float fixedDeltaTime { get; set; } = 1f / 60f;

    public static float timeScale
    {
        get => scale;
        set => scale = value < 0f ? 0f : value;
    }

    /// <summary>Scaled seconds since the host started.</summary>
    public static float time => (float)timeExact;

    /// <summary>Real seconds since the host started.</summary>
    public static float unscaledTime => (float)unscaledTimeExact;

    // Kept in double so that long sessions and long waits do not drift.
    internal static double timeExact { get; private set; }

    internal static double unscaledTimeExact { get; private set; }

    /// <summary>Frames begun since the host started; the first frame is 1.</summary>
    public static int frameCount { get; private set; }

    /// <summary>The frame rate the game asks for; the window host's limiter holds it.</summary>
    public static int targetFrameRate { get; set; } = 60;

    public static bool inFixedTimeStep { get; internal set; }

    /// <summary>Starts a frame of <paramref name="realDelta"/> real seconds; a paused frame adds no scaled time.</summary>
    internal static void BeginFrame(float realDelta, bool paused = false)
    {
        frameCount++;
        unscaledDeltaTime = Math.Clamp(realDelta, 0f, MaximumDeltaTime);
        unscaledTimeExact += unscaledDeltaTime;
        frameDelta = paused ? 0f : unscaledDeltaTime * scale;
        timeExact += frameDelta;
        if (!paused)
        {
            smoothDeltaTime += (frameDelta - smoothDeltaTime) * 0.2f;
        }
    }

    internal static void Reset()
    {
        frameDelta = 0f;
        scale = 1f;
        unscaledDeltaTime = 0f;
        smoothDeltaTime = 1f / 60f;
        fixedDeltaTime = 1f / 60f;
        timeExact = 0;
        unscaledTimeExact = 0;
        frameCount = 0;
        targetFrameRate = 60;
        inFixedTimeStep = false;
    }
}
