using SupplyRun.Balance.Cli;
using SupplyRun.Balance.Simulation;
using SupplyRun.Balance.Variants;
using SupplyRun.Composition.Settings;
using SupplyRun.Game.Services.Settings;

namespace SupplyRun.Balance.Tests;

/// <summary>A few players for a few minutes each: long enough for many runs, purchases and breaks with offline cash.</summary>
internal static class SmallRun
{
    /// <summary>The game's settings as the tool reads them with an empty command line (the shipped settings.json).</summary>
    private static readonly ServiceSettings Shipped =
        ServiceSettingsTable.FrontDoor("SupplyRun.Balance.Tests", "tests").Read([], ServiceSettingsTable.Sources).Settings;

    public static BalanceOptions Options(int seed = 1, string? output = null) => new()
    {
        Players = 3,
        Hours = 12.0 / 60,
        Seed = seed,
        Out = output ?? Path.Combine(Path.GetTempPath(), "supplyrun-balance-tests-" + Guid.NewGuid().ToString("N")),
        Quiet = true,
    };

    /// <summary>Plays the game's own tuning.</summary>
    public static async Task<VariantResult> PlayAsync(BalanceOptions options) => (await PlayVariantsAsync(options, [[]]))[0];

    /// <summary>Plays each list of overrides as a variant, in order; an empty list is the game's own tuning.</summary>
    public static Task<IReadOnlyList<VariantResult>> PlayVariantsAsync(BalanceOptions options, params string[][] variants) =>
        BalanceRun.PlayAsync(options, Shipped, [.. variants.Select(overrides => Variant.Of(overrides))], TextWriter.Null);
}
