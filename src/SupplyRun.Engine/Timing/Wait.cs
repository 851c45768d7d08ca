namespace SupplyRun.Engine.Timing;

/// <summary>Typed wait values for coroutines.</summary>
public static class Wait
{
    /// <summary>Resume on the next frame, whatever the time scale.</summary>
    public static readonly WaitFrame Frame = new();

    /// <summary>Resume once <paramref name="seconds"/> of scaled time have passed; frozen while the time scale is 0.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds);

    /// <summary>Resume once <paramref name="seconds"/> of real time have passed, whatever the time scale.</summary>
    public static WaitRealSeconds RealSeconds(float seconds) => new(seconds);

    /// <summary>Resume on the first frame the condition holds.</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition);
}

public sealed class WaitFrame
{
    internal WaitFrame()
    {
    }
}

/// <summary>A wait in scaled seconds; an instance can be kept and yielded again.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float seconds { get; } = seconds;
}

public sealed class WaitRealSeconds(float seconds)
{
    public float seconds { get; } = seconds;
}

public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> condition { get; } = condition;
}
