/*
 * Checks that the server hands out its configuration file unchanged and refuses to start on one it
 * cannot use. Most cases start from the shipped document, change one member with JsonEdit and pass
 * the result to AssertRefusedAsync, which writes it to a temporary file and expects the start to
 * fail. Accepted documents are fetched back over HTTP and compared as text. The paths in the
 * expected messages follow the same dotted and indexed form that the edits use.
 */
using System.Text.Json;
using SupplyRun.Server.Hosting;
using SupplyRun.Server.Tests.Support;

namespace SupplyRun.Server.Tests.Config;

public sealed class ConfigDocumentTests
{
    /// <summary>
    /// Read once and shared by the tests; strings are immutable, so each edit yields a new document
    /// and cannot affect another test.
    /// </summary>
    private static readonly string ShippedDocument = File.ReadAllText(DefaultPaths.ConfigPath());

    [Fact]
    public async Task Shipped_document_is_served_as_is_with_ad_units_milestones_and_pacing()
    {
        await using var running = await RunningServer.StartAsync();

        var served = await running.Http.GetStringAsync(new Uri(running.Server.ConfigUrl));

        // Compares the raw text, so parsing and writing the document again, even with equal
        // values, would fail.
        Assert.Equal(ShippedDocument, served);
        using var document = JsonDocument.Parse(served);
        var root = document.RootElement;
        var meta = root.GetProperty("monetization").GetProperty("mediation").GetProperty("meta");
        foreach (var unit in new[] { "banner", "inter", "rv" })
        {
            Assert.False(string.IsNullOrEmpty(meta.GetProperty(unit).GetProperty("android_id").GetString()), unit);
        }

        // Single also fails when two entries carry this name, so the milestone list is
        // unambiguous.
        var distance = root.GetProperty("ppe_events").EnumerateArray().Single(e => e.GetProperty("name").GetString() == "DISTANCE_REACHED");
        Assert.False(string.IsNullOrEmpty(distance.GetProperty("prefix").GetString()));
        var marks = distance.GetProperty("marks").EnumerateArray().Select(m => m.GetInt32()).ToArray();
        Assert.NotEmpty(marks);
        Assert.True(marks.Min() <= 100, "the first mark is reached in a first run");
        // Marks must be in ascending order. Equal neighbours would still pass, since sorting
        // leaves them as they are.
        Assert.Equal(marks.Order(), marks);
        Assert.True(root.GetProperty("show_inter_freq").GetInt32() > 0);
    }

    /// <summary>
    /// Whitespace alone counts as empty and is not reported as a JSON error, while a bare array
    /// parses but fails on the type of its root.
    /// </summary>
    [Theory]
    [InlineData("", "the file is empty")]
    [InlineData("  \n\t ", "the file is empty")]
    [InlineData("{ \"monetization\": ", "not valid JSON")]
    [InlineData("show_inter_freq = 2", "not valid JSON")]
    [InlineData("[]", "the document must be an object, found an array")]
    public async Task A_file_that_is_no_document_is_refused_at_start(string content, string problem)
    {
        await AssertRefusedAsync(content, problem);
    }

    /// <summary>
    /// Each case gives a path, the JSON text to put there and the expected problem. A C# null
    /// removes the member, whereas the string "null" writes a JSON null, which is reported as a
    /// wrong type and not as missing. 2.5 is a number but no integer, and 3000000000 exceeds the
    /// 32-bit maximum of 2147483647. The ios_id case shows that a member which may be absent is
    /// still type-checked when present.
    /// </summary>
    [Theory]
    // Members the game reads, missing.
    [InlineData("monetization", null, "member 'monetization' is missing")]
    [InlineData("monetization.mediation.meta.rv", null, "member 'monetization.mediation.meta.rv' is missing")]
    [InlineData("monetization.mediation.meta.banner.android_id", null, "member 'monetization.mediation.meta.banner.android_id' is missing")]
    [InlineData("ppe_events", null, "member 'ppe_events' is missing")]
    [InlineData("ppe_events[0].prefix", null, "member 'ppe_events[0].prefix' is missing")]
    [InlineData("ppe_events[0].marks", null, "member 'ppe_events[0].marks' is missing")]
    [InlineData("show_inter_freq", null, "member 'show_inter_freq' is missing")]
    // Wrong types.
    [InlineData("show_inter_freq", "\"2\"", "member 'show_inter_freq' must be a number, found a string")]
    [InlineData("show_inter_freq", "2.5", "member 'show_inter_freq' must be a 32-bit integer, found 2.5")]
    [InlineData("show_inter_freq", "null", "member 'show_inter_freq' must be a number, found null")]
    [InlineData("monetization.mediation.meta.inter.android_id", "42", "member 'monetization.mediation.meta.inter.android_id' must be a string, found a number")]
    [InlineData("monetization.mediation.meta.inter.ios_id", "false", "member 'monetization.mediation.meta.inter.ios_id' must be a string, found a boolean")]
    [InlineData("monetization.mediation", "[]", "member 'monetization.mediation' must be an object, found an array")]
    [InlineData("ppe_events", "{}", "member 'ppe_events' must be an array, found an object")]
    [InlineData("ppe_events[0]", "\"DISTANCE_REACHED\"", "ppe_events[0] must be an object, found a string")]
    [InlineData("ppe_events[0].marks[1]", "\"250\"", "member 'ppe_events[0].marks[1]' must be a 32-bit integer, found a string")]
    [InlineData("ppe_events[0].marks[1]", "3000000000", "member 'ppe_events[0].marks[1]' must be a 32-bit integer, found 3000000000")]
    public async Task A_document_breaking_the_schema_is_refused_at_start(string path, string? replacement, string problem)
    {
        await AssertRefusedAsync(JsonEdit.Apply(ShippedDocument, path, replacement), problem);
    }

    [Fact]
    public async Task A_repeated_member_is_refused_rather_than_one_copy_silently_winning()
    {
        // Cuts the root's closing brace and appends a second copy of an existing member, so
        // {"show_inter_freq": 2} would become {"show_inter_freq": 2, "show_inter_freq": 7 }.
        // TrimEnd removes a whole run of braces, so the root's brace must not directly follow
        // another one.
        var repeated = ShippedDocument.TrimEnd().TrimEnd('}') + ", \"show_inter_freq\": 7 }";

        // A repeated name is reported with the same words as a syntax error.
        await AssertRefusedAsync(repeated, "not valid JSON");
    }

    [Fact]
    public async Task Members_the_game_does_not_read_may_be_absent_and_unknown_members_are_ignored()
    {
        var lean = JsonEdit.Apply(ShippedDocument, "monetization.mediation.meta.banner.ios_id", null);
        lean = JsonEdit.Apply(lean, "monetization.mediation.name", null);
        lean = JsonEdit.Apply(lean, "extra", "{\"anything\": [1, \"two\"]}");
        // The list itself is required but may hold no entries.
        lean = JsonEdit.Apply(lean, "ppe_events", "[]");
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("app.json"), lean);

        // The server is declared after the folder, so it is disposed first and lets go of its
        // files before the folder goes.
        await using var server = await ServicesServer.StartAsync(new ServerOptions
        {
            ConfigPath = folder.File("app.json"),
            DatabasePath = folder.File("events.db"),
        });

        using var http = new HttpClient();
        // The unknown member must come back too: ignoring it means not checking it, not dropping
        // it.
        Assert.Equal(lean, await http.GetStringAsync(new Uri(server.ConfigUrl)));
    }

    [Fact]
    public async Task A_missing_file_is_refused_naming_the_file()
    {
        using var folder = new TempFolder();
        var missing = folder.File("nowhere.json");

        var refused = await Assert.ThrowsAsync<ServerStartException>(() => ServicesServer.StartAsync(new ServerOptions
        {
            ConfigPath = missing,
            DatabasePath = folder.File("events.db"),
        }));

        // A file that cannot be opened gets a different message from one whose content is invalid,
        // and both name the path.
        Assert.Contains($"'{missing}' cannot be read", refused.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Expects exactly ServerStartException, with a message holding both the path and the problem.
    /// The problem need only begin the reported detail, so cases can give a short text such as "not
    /// valid JSON" whatever follows it.
    /// </summary>
    private static async Task AssertRefusedAsync(string content, string problem)
    {
        using var folder = new TempFolder();
        var path = folder.File("app.json");
        File.WriteAllText(path, content);
        var database = folder.File("events.db");

        var refused = await Assert.ThrowsAsync<ServerStartException>(() => ServicesServer.StartAsync(new ServerOptions
        {
            ConfigPath = path,
            DatabasePath = database,
        }));

        Assert.Contains($"Configuration file '{path}' is invalid: {problem}", refused.Message, StringComparison.Ordinal);
        // Holds only while the configuration is checked before the store is opened.
        Assert.False(File.Exists(database), "nothing is started or created for a broken configuration");
    }
}
