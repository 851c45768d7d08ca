using SupplyRun.Engine.Hosting;

namespace SupplyRun.Engine.Maths;

/// <summary>
/// The engine's one random source, one per host, so hosts side by side draw their own sequences. Tests seed it; the game seeds it from the clock.
/// Float ranges include both ends; integer ranges state their upper end in the method name.
/// </summary>
public static class Rng
{
    private static Random random => EngineContext.Current.Random;

    /// <summary>Seeds the random source of the running host.</summary>
    public static void Seed(int seed) => EngineContext.Current.Random = new Random(seed);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max)
    {
        // NextDouble is in [0, 1); stretching by 1 + epsilon and clamping makes max reachable.
        var t = Math.Min(1.0, random.NextDouble() * (1.0 + 1e-7));
        return (float)(min + ((max - min) * t));
    }

    /// <summary>An integer in [min, max): the upper end is excluded.</summary>
    public static int RangeExclusive(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>An integer in [min, max]: the upper end is included.</summary>
    public static int RangeInclusive(int min, int max) => max <= min ? min : random.Next(min, max + 1);

    /// <summary>A float in [0, 1].</summary>
    public static float Value => Range(0f, 1f);
}
