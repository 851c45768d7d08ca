/*
 * Sends malformed, oversized and hostile requests through RawHttp, so that the server receives
 * them without a client tidying them up, and compares the status with the rows stored afterwards.
 * Refused requests are checked by an unchanged row count, accepted ones by finding their row under
 * a unique event name. The server is shared by the whole class and keeps its rows, so a check may
 * rely only on differences or on names of its own. AssertStillTakesEventsAsync then sends a plain
 * event to show that the server has survived.
 */
using SupplyRun.Game.Services.Events;
using SupplyRun.Game.Tests.Services;

namespace SupplyRun.Game.Tests.Faults;

/// <summary>
/// Hostile requests to the real events server, beyond the refusals its own tests pin: keys disguised by
/// percent-encoding, requests past the server's size limits, other methods, hostile member names, control
/// characters. Each is refused with nothing stored or stored verbatim, and the server keeps taking events.
/// </summary>
public sealed class EventsServerBadInputTests(LocalServer server) : IClassFixture<LocalServer>
{
    /// <summary>
    /// Inside this class the name hides System.IO.Path.
    /// </summary>
    private const string Path = ApiReqHandler.EventsPath;

    /// <summary>
    /// In the repeated-key rows %65 is the letter e, so both keys read as event once decoded, and a
    /// check on the raw text alone would miss the repeat.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "percent-encoded repeated key", "event=REFUSED_A&%65vent=REFUSED_B" },
        { "percent-encoded repeated key in upper case", "event=REFUSED_A&%65%76%65%6E%74=REFUSED_B" },
        { "overlong UTF-8 slash", "event=REFUSED_A&comment=%C0%AF" },
        { "cut UTF-8 sequence", "event=REFUSED_A&comment=%E2%82" },
        { "raw space in the query", "event=REFUSED A" },
        { "request line past the server's limit", "event=REFUSED_A&comment=" + new string('a', 40_000) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_bad_event_request_is_refused_and_stores_nothing(string name, string query)
    {
        var before = (await server.EventsAsync()).Count;

        var (status, _) = await RawHttp.SendAsync(server.BaseUrl, Path + "?" + query);

        Assert.True(status is >= 400 and < 500, $"{name}: HTTP {status}");
        Assert.Equal(before, (await server.EventsAsync()).Count);
        await AssertStillTakesEventsAsync();
    }

    [Theory]
    [InlineData("POST")]
    [InlineData("PUT")]
    [InlineData("DELETE")]
    public async Task Other_methods_store_nothing(string method)
    {
        var before = (await server.EventsAsync()).Count;

        // The event is given in both the query and the body, so a server that read either one for
        // this method would add a row.
        var (status, _) = await RawHttp.SendAsync(server.BaseUrl, Path + "?event=BY_" + method, method, body: "event=BY_BODY");

        Assert.True(status is >= 400 and < 500, $"{method}: HTTP {status}");
        Assert.Equal(before, (await server.EventsAsync()).Count);
    }

    [Theory]
    [InlineData("x'); DROP TABLE events; --")]
    [InlineData("event\"=1; DELETE FROM events")]
    [InlineData("raw_query")]
    [InlineData("id")]
    public async Task A_hostile_member_name_stays_in_the_raw_query_and_touches_no_column(string key)
    {
        var eventName = "HOSTILE_KEY_" + Guid.NewGuid().ToString("N");
        // The key is escaped so that its quotes, spaces and equals signs stay part of the name
        // instead of breaking the request line or splitting the member.
        var query = $"event={eventName}&{Uri.EscapeDataString(key)}=999999";

        var (status, _) = await RawHttp.SendAsync(server.BaseUrl, Path + "?" + query);

        Assert.Equal(204, status);
        var row = Assert.Single(await server.EventsAsync(), r => r["event"] == eventName);
        Assert.Equal(query, row["raw_query"]);
        // For the key id, a server that matched members to columns by name would have stored
        // 999999 here.
        Assert.NotEqual("999999", row["id"]);
        await AssertStillTakesEventsAsync();
    }

    [Theory]
    [InlineData("%00", "\0")]
    [InlineData("a%00b%00", "a\0b\0")]
    [InlineData("%01%1F%7F", "\u0001\u001F\u007F")]
    [InlineData("%c3%a9%E2%80%AE", "é\u202E")]
    [InlineData("%EF%BB%BF", "\uFEFF")]
    public async Task Control_characters_in_a_value_are_stored_verbatim(string encoded, string expected)
    {
        var eventName = "CONTROL_" + Guid.NewGuid().ToString("N");

        var (status, _) = await RawHttp.SendAsync(server.BaseUrl, $"{Path}?event={eventName}&comment={encoded}");

        Assert.Equal(204, status);
        var row = Assert.Single(await server.EventsAsync(), r => r["event"] == eventName);
        // A value cut at its first NUL would fail: a%00b%00 has to come back as four characters,
        // the last one included.
        Assert.Equal(expected, row["comment"]);
    }

    [Fact]
    public async Task An_event_with_hundreds_of_unknown_members_is_stored_once_with_its_whole_query()
    {
        var eventName = "MANY_MEMBERS_" + Guid.NewGuid().ToString("N");
        var query = "event=" + eventName + string.Concat(Enumerable.Range(0, 700).Select(i => $"&k{i}=v"));

        var (status, _) = await RawHttp.SendAsync(server.BaseUrl, Path + "?" + query);

        // Both taking and refusing 700 extra members are allowed. What must not happen is a 204
        // with a shortened query or a 400 that still leaves a row.
        Assert.True(status is 204 or 400, "HTTP " + status);
        var rows = (await server.EventsAsync()).Where(r => r["event"] == eventName).ToList();
        if (status == 204)
        {
            Assert.Equal(query, Assert.Single(rows)["raw_query"]);
        }
        else
        {
            Assert.Empty(rows);
        }
    }

    private async Task AssertStillTakesEventsAsync()
    {
        // A new name for each call keeps the Single check valid however often the shared server is
        // probed.
        var eventName = "ALIVE_" + Guid.NewGuid().ToString("N");
        var (status, body) = await RawHttp.SendAsync(server.BaseUrl, $"{Path}?event={eventName}");
        Assert.True(status == 204, $"The server stopped taking events: HTTP {status} {body}");
        var rows = await server.EventsAsync();
        Assert.Single(rows, r => r["event"] == eventName);
    }
}
