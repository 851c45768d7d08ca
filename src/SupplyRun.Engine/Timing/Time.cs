using SupplyRun.Engine.Hosting;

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

    private static State S => EngineContext.Current.Time;

    /// <summary>Scaled duration of this frame, or the fixed step inside a physics tick.</summary>
    public static float deltaTime
    {
        get
        {
            var s = S;
            return s.inFixedTimeStep ? s.fixedDeltaTime : s.frameDelta;
        }
    }

    /// <summary>Real duration of this frame, capped.</summary>
    public static float unscaledDeltaTime => S.unscaledDeltaTime;

    /// <summary>A smoothed <see cref="deltaTime"/> for displays such as a frame counter.</summary>
    public static float smoothDeltaTime => S.smoothDeltaTime;

    /// <summary>The physics step.</summary>
    public static float fixedDeltaTime
    {
        get => S.fixedDeltaTime;
        set => S.fixedDeltaTime = value;
    }

    public static float timeScale
    {
        get => S.scale;
        set => S.scale = value < 0f ? 0f : value;
    }

    /// <summary>Scaled seconds since the host started.</summary>
    public static float time => (float)S.timeExact;

    /// <summary>Real seconds since the host started.</summary>
    public static float unscaledTime => (float)S.unscaledTimeExact;

    internal static double timeExact => S.timeExact;

    internal static double unscaledTimeExact => S.unscaledTimeExact;

    /// <summary>Frames begun since the host started; the first frame is 1.</summary>
    public static int frameCount => S.frameCount;

    /// <summary>The frame rate the game asks for; the window host's limiter holds it.</summary>
    public static int targetFrameRate
    {
        get => S.targetFrameRate;
        set => S.targetFrameRate = value;
    }

    public static bool inFixedTimeStep
    {
        get => S.inFixedTimeStep;
        internal set => S.inFixedTimeStep = value;
    }

    /// <summary>The clock of one host.</summary>
    internal sealed class State
    {
        public float frameDelta;
        public float scale = 1f;
        public float unscaledDeltaTime;
        public float smoothDeltaTime = 1f / 60f;
        public float fixedDeltaTime = 1f / 60f;

        // Kept in double so that long sessions and long waits do not drift.
        public double timeExact;
        public double unscaledTimeExact;
        public int frameCount;
        public int targetFrameRate = 60;
        public bool inFixedTimeStep;

        /// <summary>Starts a frame of <paramref name="realDelta"/> real seconds; a paused frame adds no scaled time.</summary>
        public void BeginFrame(float realDelta, bool paused = false)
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
    }
}
