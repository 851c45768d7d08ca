/*
 * Plays small runs under two tunings in one call and compares the results player by player or as
 * summary text. Overrides reach the players through the static fields of the tuning classes, so
 * the first test also checks that EconomyTuning is as it was once the runs are over.
 */
using SupplyRun.Balance.Report;
using SupplyRun.Game.Tuning;

namespace SupplyRun.Balance.Tests;

/// <summary>Tuning overrides change what the players play, and only while their variant plays.</summary>
public sealed class VariantTests
{
    [Fact]
    public async Task Free_upgrades_show_in_the_levels_and_the_tuning_is_put_back_afterwards()
    {
        var prices = EconomyTuning.BasePrices;
        // The clone keeps the old numbers: if a run wrote into the shared array, comparing that
        // array with itself would show nothing.
        var pricesBefore = (int[])prices.Clone();
        var results = await SmallRun.PlayVariantsAsync(SmallRun.Options(), [], ["EconomyTuning.BasePrices=0,0,0,0"]);
        var baseline = new Measures(results[0]);
        var free = new Measures(results[1]);

        for (var i = 0; i < results[0].Players.Count; i++)
        {
            var paid = results[0].Players[i].Samples[^1];
            var gratis = results[1].Players[i].Samples[^1];
            Assert.True(gratis.TotalLevels > paid.TotalLevels, $"player {i}: {gratis.TotalLevels} levels with free upgrades, {paid.TotalLevels} without");
            Assert.Equal(0, results[1].Players[i].Spent);
        }

        var levelsAtEnd = free.OverPlayTime(s => s.TotalLevels).Bands[^1].P50;
        Assert.True(levelsAtEnd > baseline.OverPlayTime(s => s.TotalLevels).Bands[^1].P50);
        // Same asks for the very same array object back, and Equal for unchanged contents.
        Assert.Same(prices, EconomyTuning.BasePrices);
        Assert.Equal(pricesBefore, EconomyTuning.BasePrices);
    }

    [Fact]
    public async Task The_same_seeds_play_the_same_players_in_both_variants()
    {
        var results = await SmallRun.PlayVariantsAsync(SmallRun.Options(), ["EconomyTuning.Increments=10,1,0.5,0.5"], []);

        // An override to the values the game already has changes nothing.
        Assert.Equal(SummaryText.Of([results[1]]).Replace("variant current tuning", "", StringComparison.Ordinal),
            SummaryText.Of([results[0]]).Replace("variant EconomyTuning.Increments=10,1,0.5,0.5", "", StringComparison.Ordinal));
    }
}
