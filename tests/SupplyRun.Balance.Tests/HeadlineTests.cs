/*
 * Pins the text HeadlineRow.Change makes from two medians: the signed difference, then its share
 * of the baseline.
 */
using SupplyRun.Balance.Report;

namespace SupplyRun.Balance.Tests;

/// <summary>The comparison column says how the variant's median moved against the baseline's.</summary>
public sealed class HeadlineTests
{
    /// <summary>
    /// From 200 to 150 the share is −50 / 200 = −25%. A zero baseline drops the percentage; NaN or
    /// infinity empties the text.
    /// </summary>
    [Theory]
    [InlineData(10.0, 15.0, "+5 (+50%)")]
    [InlineData(200.0, 150.0, "−50 (−25%)")]
    [InlineData(4.0, 4.0, "same")]
    [InlineData(0.0, 3.0, "+3")]
    [InlineData(double.NaN, 3.0, "")]
    [InlineData(2.0, double.PositiveInfinity, "")]
    public void The_change_is_signed_and_relative_to_the_baseline(double baseline, double variant, string expected)
    {
        Assert.Equal(expected, new HeadlineRow("q", ["a", "b"], [baseline, variant]).Change);
    }

    [Fact]
    public void A_single_variant_has_no_change()
    {
        Assert.Equal("", new HeadlineRow("q", ["a"], [1.0]).Change);
    }
}
