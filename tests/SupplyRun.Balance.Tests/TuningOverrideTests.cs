/*
 * Checks how TuningOverride.Parse turns Class.Field=value into a typed value and how it refuses
 * bad text with a FormatException. Two theories feed it accepted and refused texts; the last test
 * uses reflection to compare the public static fields of the tuning classes with what FieldsOf
 * offers.
 */
using System.Numerics;
using SupplyRun.Balance.Variants;

namespace SupplyRun.Balance.Tests;

/// <summary>Overrides are read by the names the tuning classes give, with their own types, and refused with a reason.</summary>
public sealed class TuningOverrideTests
{
    /// <summary>
    /// The expected objects carry the field's own type: a long for OutboxMaxBytes, a Vector2 or a
    /// pair of ints where two numbers are given. The Increments case also shows that spaces around
    /// the name and the values are ignored.
    /// </summary>
    public static TheoryData<string, object> Valid => new()
    {
        { "EconomyTuning.BasePrices=800,1000,900,1200", new[] { 800, 1000, 900, 1200 } },
        { "EconomyTuning.Increments = 10, 2, 0.25, 0.5", new[] { 10f, 2f, 0.25f, 0.5f } },
        { "CombatTuning.ZombieSpeed=2.5", 2.5f },
        { "RunTuning.InitialMoney=5000", 5000 },
        { "EventsTuning.OutboxMaxBytes=1048576", 1048576L },
        { "AdsTuning.AutoShowBanner=false", false },
        { "SpawnTuning.DistanceBetweenScrapsMinMax=5,8", new Vector2(5f, 8f) },
        { "SpawnTuning.PickupScrapValue=20,40", (20, 40) },
    };

    [Theory]
    [MemberData(nameof(Valid))]
    public void A_value_is_read_with_the_type_of_its_field(string text, object expected)
    {
        Assert.Equal(expected, TuningOverride.Parse(text).Value);
    }

    /// <summary>
    /// The second column is only a fragment of the message. A wrong class or field name must be
    /// answered with a real one, and 1.5 for a whole number is refused, not rounded.
    /// </summary>
    [Theory]
    [InlineData("EconomyTuning.BasePrices", "Class.Field=value")]
    [InlineData("BasePrices=1,2,3,4", "Class.Field=value")]
    [InlineData("Economy.BasePrices=1,2,3,4", "EconomyTuning")]
    [InlineData("EconomyTuning.Prices=1,2,3,4", "BasePrices")]
    [InlineData("EconomyTuning.BasePrices=1,2,3", "give 4 values")]
    [InlineData("EconomyTuning.BasePrices=1,2,3,lots", "lots")]
    [InlineData("RunTuning.InitialMoney=1.5", "1.5")]
    [InlineData("AdsTuning.AutoShowBanner=maybe", "true or false")]
    public void A_wrong_override_is_refused_saying_what_is_wrong(string text, string reasonMentions)
    {
        var error = Assert.Throws<FormatException>(() => TuningOverride.Parse(text));
        Assert.Contains(reasonMentions, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_tuning_value_but_the_upgrade_names_can_be_overridden()
    {
        // The upgrade names are their saved keys: changing them would lose every save.
        string[] fixedNames = ["EconomyTuning.Keys", "EconomyTuning.ButtonNames"];
        foreach (var type in TuningOverride.TuningClasses)
        {
            // Reflection also finds fields added later, so a new tuning value that FieldsOf does
            // not offer makes this test fail.
            var fields = type.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
                .Where(f => !fixedNames.Contains(type.Name + "." + f.Name));
            Assert.All(fields, field => Assert.Contains(field, TuningOverride.FieldsOf(type)));
        }

        Assert.Throws<FormatException>(() => TuningOverride.Parse("EconomyTuning.Keys=a,b,c,d"));
    }
}
