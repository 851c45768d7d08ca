/*
 * Pins what Json.FromJson accepts, what it fills in and how it fails, using small records with
 * public fields. Config has initialisers, so it shows which defaults survive missing members; Bare
 * has none, so it shows what the reader supplies by itself. Unread covers a text member that takes
 * any JSON value. Bad documents must surface as FormatException, and a last test writes a record
 * and reads it back. GeneratedJsonTests reads these same records, so a change to their fields
 * affects both classes.
 */
using System.Text.Json;
using SupplyRun.Engine.Net;

namespace SupplyRun.Engine.Tests.Net;

public sealed class JsonTests
{
    public sealed class Unit
    {
        public string android_id = "";
        public string ios_id = "";
    }

    public sealed class Meta
    {
        public string name = "";
        public Unit banner = new();
        public Unit rv = new();
    }

    public sealed class Marks
    {
        public string name = "";
        public string prefix = "";
        public List<int> marks = [];
    }

    public sealed class Config
    {
        public Meta meta = new();
        public List<Marks> ppe_events = [];
        public int show_inter_freq;
        /// <summary>
        /// The default of -1 lets a test tell a missing member from one that was read as 0.
        /// </summary>
        public long ServerEpochUTC = -1;
    }

    /// <summary>A text member that the game never reads, next to one it does.</summary>
    public sealed class Unread
    {
        [System.Text.Json.Serialization.JsonConverter(typeof(AnyValueAsText))]
        public string text = "";
        public int after;
    }

    /// <summary>A record written without initialisers: the reader must still hand back present, empty members.</summary>
    public sealed class Bare
    {
        public Unit? unit;
        public string? text;
        public List<Marks>? list;
        public int[]? numbers;
        /// <summary>
        /// The only member of Bare that refers to its own type; it stays null when missing, while
        /// the other reference members are filled.
        /// </summary>
        public Bare? next;
        public int? optional;
    }

    [Fact]
    public void Nested_records_and_lists_are_read_and_unknown_members_ignored()
    {
        var config = Json.FromJson<Config>("""
            {
              "meta": { "name": "m", "banner": { "android_id": "b-1", "extra": [1, 2] }, "rv": { "ios_id": "r-ios" } },
              "ppe_events": [ { "name": "DISTANCE_REACHED", "prefix": "distance_", "marks": [100, 500] }, { "name": "OTHER" } ],
              "show_inter_freq": 3,
              "unknown": { "deep": [ { "x": null } ] }
            }
            """);

        Assert.Equal("m", config.meta.name);
        Assert.Equal("b-1", config.meta.banner.android_id);
        Assert.Equal("", config.meta.banner.ios_id);
        Assert.Equal("r-ios", config.meta.rv.ios_id);
        // The second event has no marks in the document, so its list below comes from the
        // initialiser and must be empty, not null.
        Assert.Equal(["DISTANCE_REACHED", "OTHER"], config.ppe_events.Select(e => e.name));
        Assert.Equal([100, 500], config.ppe_events[0].marks);
        Assert.Empty(config.ppe_events[1].marks);
        Assert.Equal(3, config.show_inter_freq);
        Assert.Equal(-1, config.ServerEpochUTC);
    }

    /// <summary>
    /// Names are matched by exact case: Show_Inter_Freq and META count as unknown members, so the 5
    /// and the "x" are dropped and the defaults remain.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"Show_Inter_Freq\": 5, \"META\": {\"name\": \"x\"}}")]
    [InlineData("{\"meta\": {}, \"ppe_events\": []}")]
    public void Missing_members_and_members_of_another_case_keep_their_defaults(string json)
    {
        var config = Json.FromJson<Config>(json);

        Assert.Equal(0, config.show_inter_freq);
        Assert.Equal(-1, config.ServerEpochUTC);
        Assert.Equal("", config.meta.name);
        Assert.Equal("", config.meta.banner.android_id);
        Assert.Empty(config.ppe_events);
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{\"unit\": null, \"text\": null, \"list\": null, \"numbers\": null, \"next\": null}")]
    [InlineData("{\"list\": [ {\"name\": \"a\", \"marks\": null} ]}")]
    public void Null_or_missing_nested_members_come_back_present_and_empty(string json)
    {
        var bare = Json.FromJson<Bare>(json);

        Assert.NotNull(bare.unit);
        Assert.Equal("", bare.unit.android_id);
        Assert.Equal("", bare.text);
        Assert.NotNull(bare.list);
        // Filling reaches into list elements: the third document gives an element with null marks.
        // For the other two the list is empty and this check passes without looking at anything.
        Assert.All(bare.list, element => Assert.NotNull(element.marks));
        Assert.Empty(bare.numbers!);
        // A nullable number is left null, since null is a meaningful value for it and not a gap to
        // fill.
        Assert.Null(bare.optional);

        // A record of its own type is not made inside itself, so the reader never recurses without end.
        Assert.Null(bare.next);
    }

    [Fact]
    public void A_self_referencing_record_that_is_present_is_read_and_filled()
    {
        var bare = Json.FromJson<Bare>("{\"next\": {\"text\": \"inner\"}}");

        Assert.Equal("inner", bare.next!.text);
        // The filling applies at each level that is present: the inner record gets its unit, and
        // its own missing next ends the chain.
        Assert.NotNull(bare.next.unit);
        Assert.Null(bare.next.next);
    }

    /// <summary>
    /// What counts is the value and not the spelling: 1.7e9 is 1700000000, -0.0 is 0, and
    /// 2147483647.0 is still within int.
    /// </summary>
    [Theory]
    [InlineData("{\"show_inter_freq\": 2.0, \"ServerEpochUTC\": 1709647629.0}", 2, 1709647629L)]
    [InlineData("{\"show_inter_freq\": 2e0, \"ServerEpochUTC\": 1.7e9}", 2, 1700000000L)]
    [InlineData("{\"show_inter_freq\": -3.00, \"ServerEpochUTC\": -0.0}", -3, 0L)]
    [InlineData("{\"show_inter_freq\": 2147483647.0, \"ServerEpochUTC\": -1}", int.MaxValue, -1L)]
    public void Whole_valued_numbers_read_as_integers(string json, int frequency, long epoch)
    {
        var config = Json.FromJson<Config>(json);

        Assert.Equal(frequency, config.show_inter_freq);
        Assert.Equal(epoch, config.ServerEpochUTC);
    }

    /// <summary>
    /// Scalars keep their text as written, so 12.50 does not become 12.5; objects, lists and null
    /// become empty text.
    /// </summary>
    [Theory]
    [InlineData("\"kept\"", "kept")]
    [InlineData("12.50", "12.50")]
    [InlineData("false", "false")]
    [InlineData("{\"deep\": [1, {\"x\": null}]}", "")]
    [InlineData("[1, 2]", "")]
    [InlineData("null", "")]
    public void A_text_member_nothing_reads_takes_any_value(string value, string expected)
    {
        var unread = Json.FromJson<Unread>("{\"text\": " + value + ", \"after\": 7}");

        Assert.Equal(expected, unread.text);
        // The member after the odd value must still be read, which shows that a nested object or
        // list was consumed to its end.
        Assert.Equal(7, unread.after);
    }

    /// <summary>
    /// The numeric cases fail for different reasons: 3.5 and 2.000001 have a fraction, 2147483648.0
    /// is one above the largest int, and 1e300 is too large even for long. A quoted "3" is text and
    /// is not converted.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"show_inter_freq\": \"3\"}")]
    [InlineData("{\"show_inter_freq\": 3.5}")]
    [InlineData("{\"show_inter_freq\": 99999999999}")]
    [InlineData("{\"show_inter_freq\": 2147483648.0}")]
    [InlineData("{\"show_inter_freq\": 1e30}")]
    [InlineData("{\"ServerEpochUTC\": 1e300}")]
    [InlineData("{\"show_inter_freq\": 2.000001}")]
    public void Invalid_documents_throw_a_format_error_wrapping_the_parser_message(string json)
    {
        var error = Assert.Throws<FormatException>(() => Json.FromJson<Config>(json));

        // Malformed syntax makes the parser throw a type derived from JsonException, so the check
        // accepts derived types.
        var parser = Assert.IsType<JsonException>(error.InnerException, exactMatch: false);
        Assert.Equal(parser.Message, error.Message);
    }

    [Fact]
    public void A_null_document_is_a_format_error()
    {
        // The text null is valid JSON, which the parser alone would turn into a null record;
        // callers get an exception instead of a null.
        Assert.Throws<FormatException>(() => Json.FromJson<Config>("null"));
    }

    [Fact]
    public void Written_records_read_back_with_their_public_fields()
    {
        var config = new Config { show_inter_freq = 4, ServerEpochUTC = 1709647629 };
        config.ppe_events.Add(new Marks { name = "DISTANCE_REACHED", marks = [1, 2] });

        var json = Json.ToJson(config);
        var again = Json.FromJson<Config>(json);

        // Fields are written under their exact names and without spaces, which this text check
        // depends on.
        Assert.Contains("\"show_inter_freq\":4", json, StringComparison.Ordinal);
        Assert.Equal(1709647629, again.ServerEpochUTC);
        Assert.Equal([1, 2], again.ppe_events[0].marks);
    }
}
