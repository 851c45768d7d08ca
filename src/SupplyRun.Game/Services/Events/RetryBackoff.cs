using SupplyRun.Game.Tuning;

namespace SupplyRun.Game.Services.Events;

/// <summary>The wait before another try: doubling from the first delay up to the cap, moved by a random share.</summary>
public sealed class RetryBackoff
{
    // Its own random source: the game's seeded one must not be moved by network timing.
    private readonly Random random = new();

    /// <summary>The wait after <paramref name="failures"/> failures in a row (1 or more), in seconds.</summary>
    public float DelayAfter(int failures)
    {
        var doublings = Math.Clamp(failures - 1, 0, 30);
        var delay = Math.Min(EventsTuning.RetryMaxDelaySeconds, EventsTuning.RetryFirstDelaySeconds * MathF.Pow(2, doublings));
        var share = ((float)random.NextDouble() * 2f) - 1f;
        return delay * (1f + (share * EventsTuning.RetryJitter));
    }
}
