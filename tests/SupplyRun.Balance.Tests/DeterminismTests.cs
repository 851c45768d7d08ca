using SupplyRun.Balance.Report;

namespace SupplyRun.Balance.Tests;

/// <summary>The same seed plays the same players the same way, to the last digit; another seed plays others.</summary>
public sealed class DeterminismTests
{
    [Fact]
    public async Task The_same_seed_gives_an_identical_summary_and_another_seed_a_different_one()
    {
        var first = SummaryText.Of([await SmallRun.PlayAsync(SmallRun.Options(seed: 5))]);
        var second = SummaryText.Of([await SmallRun.PlayAsync(SmallRun.Options(seed: 5))]);
        var other = SummaryText.Of([await SmallRun.PlayAsync(SmallRun.Options(seed: 6))]);

        Assert.Equal(first, second);
        Assert.NotEqual(first, other);

        // The summary is worth comparing: the players really played, bought and banked.
        Assert.Contains("Storage", first, StringComparison.Ordinal);
        Assert.DoesNotContain("runs 0 ", first, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Players_give_the_same_summary_on_one_thread_as_side_by_side()
    {
        var alone = SummaryText.Of([await SmallRun.PlayAsync(SmallRun.Options(seed: 9) with { Threads = 1 })]);
        var together = SummaryText.Of([await SmallRun.PlayAsync(SmallRun.Options(seed: 9) with { Threads = 3 })]);

        Assert.Equal(alone, together);
    }
}
