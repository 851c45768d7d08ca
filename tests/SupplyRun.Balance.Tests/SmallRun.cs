using SupplyRun.Balance.Cli;
using SupplyRun.Balance.Simulation;
using SupplyRun.Balance.Variants;

namespace SupplyRun.Balance.Tests;

/// <summary>A few players for a few minutes each: long enough for many runs, purchases and breaks with offline cash.</summary>
internal static class SmallRun
{
    public static BalanceOptions Options(int seed = 1, string? output = null) => new()
    {
        Players = 3,
        Hours = 12.0 / 60,
        Seed = seed,
        Out = output ?? Path.Combine(Path.GetTempPath(), "supplyrun-balance-tests-" + Guid.NewGuid().ToString("N")),
        Quiet = true,
    };

    /// <summary>Plays the game's own tuning.</summary>
    public static VariantResult Play(BalanceOptions options) => PlayVariants(options, [[]])[0];

    /// <summary>Plays each list of overrides as a variant, in order; an empty list is the game's own tuning.</summary>
    public static IReadOnlyList<VariantResult> PlayVariants(BalanceOptions options, params string[][] variants) =>
        BalanceRun.Play(options, [.. variants.Select(overrides => Variant.Of(overrides))], TextWriter.Null);
}
