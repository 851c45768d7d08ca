/*
 * Feeds damaged, odd and oversized JSON documents to the configuration loader and checks that it
 * ends in one of the permitted ways. Documents builds the rows as raw bytes, each with the outcome
 * it must have. For each row the test serves the bytes from a small HTTP service, points a
 * ZebConfigManager at it and waits for the single delivery. A null delivery must come with exactly
 * one error line of the right kind; a record must come with none and pass AssertWhole.
 */
using System.Text;
using SupplyRun.Game.Services;
using SupplyRun.Game.Services.Config;
using SupplyRun.Game.Tests.Services;

namespace SupplyRun.Game.Tests.Faults;

/// <summary>What a fuzzed configuration document must come to.</summary>
public enum Outcome
{
    /// <summary>
    /// A record must be delivered, with no error logged.
    /// </summary>
    Parsed,
    /// <summary>
    /// Null must be delivered, together with one line that starts with the refusal text.
    /// </summary>
    Refused,

    /// <summary>Either is fine, as long as it is one of the two cleanly.</summary>
    Either,

    /// <summary>Past the reply bound: not read at all, a failed request.</summary>
    TooLarge,
}

/// <summary>
/// Broken, odd and oversized configuration documents fed to the real configuration loader over HTTP: each is
/// either delivered as a complete record (no null members anywhere) or refused with one "Error parsing conf json "
/// line and no record; nothing crashes and nothing else is logged.
/// </summary>
public sealed class ConfigFuzzTests(LocalServer server) : IClassFixture<LocalServer>
{
    private const string Refusal = "Error parsing conf json ";
    private const string Unread = "Network error for remote config";

    /// <summary>
    /// The text is pure ASCII, so byte positions equal character positions and no cut below can
    /// split a character.
    /// </summary>
    private const string Valid = """
        {
          "monetization": {
            "mediation": {
              "name": "demo",
              "meta": {
                "name": "meta",
                "banner": { "android_id": "banner-unit", "ios_id": "banner-ios" },
                "inter": { "android_id": "inter-unit", "ios_id": "inter-ios" },
                "rv": { "android_id": "rv-unit", "ios_id": "rv-ios" }
              }
            }
          },
          "ppe_events": [ { "name": "DISTANCE_REACHED", "prefix": "distance_", "marks": [500, 1000, 2500] } ],
          "show_inter_freq": 3
        }
        """;

    public static TheoryData<string, byte[], Outcome> Documents()
    {
        var data = new TheoryData<string, byte[], Outcome>();
        var valid = Encoding.UTF8.GetBytes(Valid);
        // The closing brace of the outer object is the last character, so every cut, even the one
        // three bytes from the end, leaves that object open. The cut at 1 keeps only the opening
        // brace.
        foreach (var cut in new[] { 1, valid.Length / 4, valid.Length / 2, (valid.Length * 3) / 4, valid.Length - 3 })
        {
            data.Add($"truncated at {cut}", valid[..cut], Outcome.Refused);
        }

        void Text(string name, string json, Outcome outcome) => data.Add(name, Encoding.UTF8.GetBytes(json), outcome);

        Text("frequency as a string", """{"show_inter_freq": "3"}""", Outcome.Either);
        Text("frequency as a fraction", """{"show_inter_freq": 2.5}""", Outcome.Either);
        Text("frequency out of range", """{"show_inter_freq": 1e30}""", Outcome.Either);
        Text("frequency as a boolean", """{"show_inter_freq": true}""", Outcome.Either);
        Text("events as an object", """{"ppe_events": {"name": "DISTANCE_REACHED"}}""", Outcome.Either);
        Text("null event entry", """{"ppe_events": [null, {"name": "DISTANCE_REACHED", "marks": [10]}]}""", Outcome.Either);
        // If this one is parsed, AssertWhole still applies, so the loader has to replace the
        // explicit nulls with values.
        Text("null members", """{"monetization": null, "ppe_events": [{"name": null, "prefix": null, "marks": null}]}""", Outcome.Either);
        Text("marks as strings", """{"ppe_events": [{"marks": ["500"]}]}""", Outcome.Either);
        Text("null mark", """{"ppe_events": [{"marks": [500, null]}]}""", Outcome.Either);
        Text("mark beyond 32 bits", """{"ppe_events": [{"marks": [3000000000]}]}""", Outcome.Either);
        Text("monetization as an array", """{"monetization": [1, 2]}""", Outcome.Either);
        Text("unit id as a number", """{"monetization": {"mediation": {"meta": {"banner": {"android_id": 5}}}}}""", Outcome.Either);
        // Valid JSON that a deserializer can turn into a null record without any error, yet it
        // must be refused with the usual line.
        Text("document null", "null", Outcome.Refused);
        Text("document a number", "42", Outcome.Refused);
        Text("document a string", "\"config\"", Outcome.Refused);
        // The first pair of braces is a complete document by itself, so the refusal has to come
        // from what follows it.
        Text("two documents", "{} {}", Outcome.Refused);
        Text("repeated member", """{"show_inter_freq": 1, "show_inter_freq": 2}""", Outcome.Either);
        Text("lone surrogate escape", """{"ppe_events": [{"prefix": "\ud800"}]}""", Outcome.Either);
        Text("comments and trailing comma", "{ /* x */ \"show_inter_freq\": 1, }", Outcome.Either);

        // About 0.59 MB, under the reply bound. The event has no prefix, so the loader must supply
        // a value that is not null for AssertWhole to pass.
        Text("a hundred thousand marks", "{\"ppe_events\": [{\"name\": \"DISTANCE_REACHED\", \"marks\": [" + string.Join(",", Enumerable.Range(0, 100_000)) + "]}]}", Outcome.Parsed);
        // Each event takes 28 bytes with its comma, about 0.84 MB in all. This is the largest row
        // that must be parsed, while the 100,000 events below come to 2.8 MB and must not be read,
        // so the reply bound lies between the two.
        Text("thirty thousand events", "{\"ppe_events\": [" + string.Join(",", Enumerable.Repeat("{\"name\": \"X\", \"marks\": [1]}", 30_000)) + "]}", Outcome.Parsed);
        Text("a million marks", "{\"ppe_events\": [{\"name\": \"DISTANCE_REACHED\", \"marks\": [" + string.Join(",", Enumerable.Range(0, 1_000_000)) + "]}]}", Outcome.TooLarge);
        Text("a hundred thousand events", "{\"ppe_events\": [" + string.Join(",", Enumerable.Repeat("{\"name\": \"X\", \"marks\": [1]}", 100_000)) + "]}", Outcome.TooLarge);
        Text("a four-megabyte prefix", "{\"ppe_events\": [{\"prefix\": \"" + new string('p', 4 << 20) + "\"}]}", Outcome.TooLarge);
        // About 0.7 MB, so the size bound does not apply, and the JSON is well formed: the depth
        // alone must bring the refusal, even though the member is unknown and its value unused.
        Text("deep objects in an unknown member", "{\"extra\": " + string.Concat(Enumerable.Repeat("{\"a\": ", 100_000)) + "1" + new string('}', 100_000) + "}", Outcome.Refused);
        Text("deep arrays in the marks", "{\"ppe_events\": [{\"marks\": " + new string('[', 100_000) + new string(']', 100_000) + "}]}", Outcome.Refused);
        // Forty levels inside the outer object make 41.
        Text("nesting just allowed", "{\"extra\": " + string.Concat(Enumerable.Repeat("{\"a\": ", 40)) + "1" + new string('}', 40) + "}", Outcome.Either);

        void Bytes(string name, byte[] bytes, Outcome outcome) => data.Add(name, bytes, outcome);
        // The rows below place raw bytes inside the event's prefix string. They are joined as
        // bytes because encoding a C# string as UTF-8 would not produce such invalid sequences.
        var prefix = Encoding.UTF8.GetBytes("{\"ppe_events\": [{\"name\": \"DISTANCE_REACHED\", \"prefix\": \"");
        var suffix = Encoding.UTF8.GetBytes("\", \"marks\": [1]}]}");
        Bytes("invalid byte in a string", [.. prefix, 0xFF, .. suffix], Outcome.Either);
        // 0xC3 opens a two-byte character and needs a following byte from 0x80 to 0xBF; 0x28 is an
        // ordinary opening parenthesis.
        Bytes("broken two-byte sequence", [.. prefix, 0xC3, 0x28, .. suffix], Outcome.Either);
        // These two bytes carry the value 0x2F, a slash, which UTF-8 allows only as a single byte.
        Bytes("overlong encoding", [.. prefix, 0xC0, 0xAF, .. suffix], Outcome.Either);
        // The three bytes work out to U+D800, half of a surrogate pair, which UTF-8 does not
        // allow.
        Bytes("encoded surrogate", [.. prefix, 0xED, 0xA0, 0x80, .. suffix], Outcome.Either);
        // The first two bytes of a three-byte character, placed after a document that is already
        // complete.
        Bytes("cut multi-byte sequence at the end", [.. valid, 0xE2, 0x82], Outcome.Either);
        Bytes("invalid byte outside strings", [.. Encoding.UTF8.GetBytes("{\"show_inter_freq\": 1"), 0xFF, (byte)'}'], Outcome.Refused);
        Bytes("byte-order mark", [0xEF, 0xBB, 0xBF, .. valid], Outcome.Either);
        Bytes("UTF-16 document", Encoding.Unicode.GetBytes(Valid), Outcome.Either);
        // NUL is not whitespace in JSON, so it may not stand between the number and the brace.
        Bytes("NUL bytes", [.. Encoding.UTF8.GetBytes("{\"show_inter_freq\": 1"), 0, 0, (byte)'}'], Outcome.Refused);
        return data;
    }

    /// <summary>
    /// Rows are listed when the test runs and not at discovery, which keeps the bodies of several
    /// megabytes out of the discovered test cases.
    /// </summary>
    [Theory]
    [MemberData(nameof(Documents), DisableDiscoveryEnumeration = true)]
    public async Task A_fuzzed_configuration_is_parsed_whole_or_refused_with_its_line(string name, byte[] body, Outcome outcome)
    {
        using var service = FaultyService.Answering(body);
        // Only the configuration address leads to the faulty service; the base address remains
        // that of the shared local server.
        var settings = ServicesScope.SettingsFor(server.BaseUrl, configUrl: service.BaseUrl + "/config/app.json");
        using var scope = new ServicesScope(settings, [new SceneDefinition("Config", () => new GameObject("Loader").AddComponent<ZebConfigManager>())]);
        scope.Harness.Boot();
        var loader = scope.Harness.Find<ZebConfigManager>();
        loader.JsonConfUrl = settings.JsonConfUrl;
        // A list and not a single variable, so that a second delivery is noticed by the Single
        // check below.
        var delivered = new List<ZebConfigJson?>();
        loader.LoadConfig(delivered.Add);

        await scope.UntilAsync(() => delivered.Count > 0, "the join delivers (" + name + ")", seconds: 30);
        // Waits a little longer after the first delivery, so that a late second one or a late
        // error line is still counted.
        await scope.SettleAsync(0.1);

        var conf = Assert.Single(delivered);
        var errors = scope.Errors.ToList();
        if (conf == null)
        {
            Assert.NotEqual(Outcome.Parsed, outcome);
            var line = Assert.Single(errors);
            // An oversized reply fails as a request before any parsing, so it has a different
            // line. A null for an Either row must carry the refusal line too.
            Assert.StartsWith(outcome == Outcome.TooLarge ? Unread : Refusal, line, StringComparison.Ordinal);
            // The largest bodies run to megabytes, so the limit shows that the log line does not
            // repeat the document.
            Assert.True(line.Length < 2000, "The refusal line carries the document: " + line.Length + " characters");
        }
        else
        {
            Assert.True(outcome is Outcome.Parsed or Outcome.Either, $"parsed although {outcome}");
            Assert.Empty(errors);
            AssertWhole(conf);
        }
    }

    /// <summary>The readers of the record never check for null: nothing in it may be null.</summary>
    private static void AssertWhole(ZebConfigJson conf)
    {
        // A null on the way to meta throws here and fails the test just as an assertion would.
        var meta = conf.monetization.mediation.meta;
        Assert.NotNull(conf.monetization.mediation.name);
        Assert.NotNull(meta.name);
        foreach (var unit in new[] { meta.banner, meta.inter, meta.rv })
        {
            Assert.NotNull(unit);
            Assert.NotNull(unit.android_id);
            Assert.NotNull(unit.ios_id);
        }

        Assert.NotNull(conf.ppe_events);
        // An empty list of events is fine; only a null list or a null inside an entry fails.
        foreach (var entry in conf.ppe_events)
        {
            Assert.NotNull(entry);
            Assert.NotNull(entry.name);
            Assert.NotNull(entry.prefix);
            Assert.NotNull(entry.marks);
        }
    }
}
