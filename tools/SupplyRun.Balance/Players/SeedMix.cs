namespace SupplyRun.Balance.Players;

/// <summary>Derives independent seeds from a seed and a few numbers, the same on every machine and run.</summary>
public static class SeedMix
{
    public static int Of(int seed, params ReadOnlySpan<int> parts)
    {
        // SplitMix64 steps: a well-spread, platform-independent mix (string.GetHashCode is randomised per process).
        var state = unchecked((ulong)seed * 0x9E3779B97F4A7C15UL);
        foreach (var part in parts)
        {
            state = Mix(state ^ unchecked((ulong)part + 0x632BE59BD9B4E019UL));
        }

        return (int)(Mix(state) & 0x7FFFFFFF);
    }

    private static ulong Mix(ulong z)
    {
        unchecked
        {
            z += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }
}
