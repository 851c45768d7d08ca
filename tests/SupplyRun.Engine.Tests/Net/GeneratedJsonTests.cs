/*
 * Reads the same JSON text twice, once by reflection and once with compile-time type information,
 * and requires both readings to end alike. The theories hand readings to AssertSameReading as
 * delegates, which turns each into text: the record written back as JSON, or the message of its
 * FormatException. Documents that read and documents that fail therefore go through one
 * comparison. The record types are borrowed from JsonTests, and a second context without the
 * converters shows which type information Json.FromJson turns away.
 */
using System.Text.Json.Serialization;
using SupplyRun.Engine.Net;

namespace SupplyRun.Engine.Tests.Net;

/// <summary>Type information generated at compile time (what a native build reads with) must read exactly as reflection does.</summary>
public sealed partial class GeneratedJsonTests
{
    [JsonSourceGenerationOptions(IncludeFields = true, Converters = [typeof(WholeInt32Converter), typeof(WholeInt64Converter)])]
    [JsonSerializable(typeof(JsonTests.Config))]
    [JsonSerializable(typeof(JsonTests.Bare))]
    [JsonSerializable(typeof(JsonTests.Unread))]
    internal sealed partial class Generated : JsonSerializerContext;

    /// <summary>Generated without the whole-number converters: integers written as 2.0 would fail the document.</summary>
    [JsonSourceGenerationOptions(IncludeFields = true)]
    [JsonSerializable(typeof(JsonTests.Config))]
    internal sealed partial class WithoutTheRules : JsonSerializerContext;

    /// <summary>
    /// Only agreement is checked here, not which documents fail; JsonTests pins that, for example
    /// for 3.5 in an integer member or a list at the root.
    /// </summary>
    [Theory]
    [InlineData("{\"meta\": {\"name\": \"m\", \"banner\": {\"android_id\": \"b-1\", \"x\": [1]}}, \"ppe_events\": [{\"name\": \"A\", \"marks\": [100, 5e2]}, null], \"show_inter_freq\": 3.0}")]
    [InlineData("{\"Show_Inter_Freq\": 5, \"ServerEpochUTC\": 1.7e9, \"unknown\": {\"deep\": [{\"x\": null}]}}")]
    [InlineData("{\"meta\": null, \"ppe_events\": [{\"name\": \"A\", \"marks\": null}]}")]
    [InlineData("{\"show_inter_freq\": 3.5}")]
    [InlineData("{\"show_inter_freq\": \"3\"}")]
    [InlineData("{\"ServerEpochUTC\": 1e300}")]
    [InlineData("[1, 2]")]
    [InlineData("{")]
    [InlineData("null")]
    public void Configuration_documents_read_as_with_reflection(string json)
    {
        AssertSameReading(() => Json.FromJson<JsonTests.Config>(json), () => Json.FromJson(json, Generated.Default.Config));
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{\"unit\": null, \"text\": null, \"list\": [null, {\"name\": \"a\", \"marks\": null}], \"numbers\": null, \"next\": {\"text\": \"inner\"}}")]
    public void Missing_and_null_members_are_filled_as_with_reflection(string json)
    {
        // Read outside the comparison, so a FormatException fails the test at once instead of
        // being matched with the same failure by reflection.
        var generated = Json.FromJson(json, Generated.Default.Bare);

        Assert.NotNull(generated.unit);
        Assert.NotNull(generated.numbers);
        AssertSameReading(() => Json.FromJson<JsonTests.Bare>(json), () => generated);
    }

    [Theory]
    [InlineData("12.50")]
    [InlineData("{\"deep\": [1, {\"x\": null}]}")]
    [InlineData("null")]
    public void Unread_text_members_take_any_value_as_with_reflection(string value)
    {
        // The value is pasted in as raw JSON, so 12.50 arrives as a number, and 7.0 after it needs
        // the whole-number rule as well.
        var json = "{\"text\": " + value + ", \"after\": 7.0}";
        AssertSameReading(() => Json.FromJson<JsonTests.Unread>(json), () => Json.FromJson(json, Generated.Default.Unread));
    }

    [Fact]
    public void Type_information_made_without_the_reader_rules_is_refused()
    {
        // The document holds no number at all, so the refusal must come from the type information
        // and not from a value that failed to parse.
        var error = Assert.Throws<ArgumentException>(() => Json.FromJson("{}", WithoutTheRules.Default.Config));

        Assert.Contains(nameof(WholeInt32Converter), error.Message, StringComparison.Ordinal);
    }

    private static void AssertSameReading<T>(Func<T> reflected, Func<T> generated)
    {
        string Read(Func<T> read)
        {
            try
            {
                // The records define no equality of their own, so their written form is what gets
                // compared.
                return "read " + Json.ToJson(read());
            }
            catch (FormatException error)
            {
                return "failed " + error.Message;
            }
        }

        Assert.Equal(Read(reflected), Read(generated));
    }
}
