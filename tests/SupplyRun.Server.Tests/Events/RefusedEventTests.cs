/*
 * Checks which event requests the server turns away, and that a refused one leaves no row behind.
 * Malformed queries must give 400 with an exact reason, and other methods 405. The remaining tests
 * stand on the limits themselves: the longest accepted values, and the unit in which length is
 * counted. Each case starts its own server, so an empty list afterwards proves that nothing was
 * stored.
 */
using SupplyRun.Server.Tests.Support;

namespace SupplyRun.Server.Tests.Events;

public sealed class RefusedEventTests
{
    /// <summary>
    /// Pairs of raw query and expected reason. Some rows also fix which check wins: "=%ZZ" has an
    /// empty key but is reported for its encoding, and the 9000-character comment breaks its field
    /// limit but is reported as a query too long. Faults in unknown members are refused like those
    /// in known fields, and %65vent counts as a repeat of event. The field and key rows are one
    /// past their limits of 4096, 1024 and 64. Control characters are refused only when sent raw;
    /// percent-encoded ones are valid data.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "", "missing event name" },
        { "game_name=Sample%20Runner&comment=", "missing event name" },
        { "event=&comment=x", "missing event name" },
        { "event=A&comment=x&event=B", "repeated key 'event'" },
        { "event=A&comment=one&comment=two", "repeated key 'comment'" },
        { "event=A&%65vent=B", "repeated key 'event'" },
        { "event=A&extra=1&comment=x&extra=2", "repeated key 'extra'" },
        { "event=A&%FF=x", "percent-encoded bytes are not UTF-8" },
        { "event=A&extra=%C3%28&comment=x", "percent-encoded bytes are not UTF-8" },
        { "event=A&extra=50%&comment=x", "invalid percent-encoding" },
        { "event=A&=%ZZ", "invalid percent-encoding" },
        { "event=A&comment=%G1", "invalid percent-encoding" },
        { "event=A&comment=%2", "invalid percent-encoding" },
        { "event=A&comment=50%", "invalid percent-encoding" },
        { "event=A&comment=%C3%28", "percent-encoded bytes are not UTF-8" },
        { "event=A&comment=%ED%A0%80", "percent-encoded bytes are not UTF-8" },
        { "event=A&comment", "query member without '='" },
        { "event=A&&comment=x", "empty query member" },
        { "event=A&=x", "empty key" },
        { "event=A&comment=" + new string('a', 9000), "query too long" },
        { "event=A&comment=" + new string('a', 4097), "field 'comment' too long" },
        { "event=A&device_name=" + new string('a', 1025), "field 'device_name' too long" },
        { "event=A&" + new string('k', 65) + "=x", "key too long" },
        { "event=A&comment=one\rtwo", "control character in query" },
        { "event=A&comment=one\ttwo", "control character in query" },
        { "event=A\t&comment=x", "control character in query" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_malformed_event_is_refused_with_400_and_its_reason_and_nothing_is_stored(string query, string reason)
    {
        await using var running = await RunningServer.StartAsync();

        // The empty case sends the bare path, without even a question mark.
        var answer = await running.GetRawAsync(EventQuery.Path + (query.Length == 0 ? "" : "?" + query));

        Assert.Equal(400, answer.Status);
        // The body has to be the reason alone; only newlines at its end are ignored.
        Assert.Equal(reason, answer.Body.TrimEnd('\n'));
        Assert.Empty(await running.ListAsync(EventQuery.ListPath));
    }

    /// <summary>
    /// HTTP method names are case-sensitive, so "get" and "Get" are not GET.
    /// </summary>
    [Theory]
    [InlineData("get")]
    [InlineData("Get")]
    [InlineData("POST")]
    [InlineData("DELETE")]
    public async Task Any_method_but_an_exact_GET_is_refused_and_nothing_is_stored(string method)
    {
        await using var running = await RunningServer.StartAsync();

        // The event itself is valid, so the method is the only ground for refusal.
        var answer = await RawHttp.SendAsync(running.Server.BaseAddress, EventQuery.Target(EventQuery.Sample()), method);

        Assert.Equal(405, answer.Status);
        Assert.Empty(await running.ListAsync(EventQuery.ListPath));
    }

    [Fact]
    public async Task Fields_at_their_length_limits_are_accepted()
    {
        await using var running = await RunningServer.StartAsync();
        // Exactly at the limits of 4096 and 1024; with the refused 4097 and 1025 above, this pins
        // each limit from both sides.
        var values = EventQuery.Sample("AD_FAILED_BANNER", new string('c', 4096));
        values["device_name"] = new string('d', 1024);

        var answer = await running.GetRawAsync(EventQuery.Target(values));

        Assert.Equal(204, answer.Status);
        var row = Assert.Single(await running.ListAsync(EventQuery.ListPath));
        Assert.Equal(4096, row.GetProperty("comment").GetString()!.Length);
    }

    /// <summary>
    /// Length is counted in UTF-16 units, as string.Length does. "é" is one unit but two bytes, so
    /// 1024 of them pass at 2048 bytes. The truck is two units: 512 make 1024 and pass, 513 make
    /// 1026 and fail. "a€" is also two units, mixing a one-byte and a three-byte character.
    /// </summary>
    [Theory]
    [InlineData("é", 1024, true)]
    [InlineData("é", 1025, false)]
    [InlineData("🚚", 512, true)]
    [InlineData("🚚", 513, false)]
    [InlineData("a€", 512, true)]
    [InlineData("a€", 513, false)]
    public async Task A_field_limit_counts_characters_not_bytes(string text, int repeats, bool accepted)
    {
        await using var running = await RunningServer.StartAsync();
        var values = EventQuery.Sample("AD_FAILED_BANNER");
        values["device_name"] = string.Concat(Enumerable.Repeat(text, repeats));

        var answer = await running.GetRawAsync(EventQuery.Target(values));

        if (accepted)
        {
            Assert.Equal(204, answer.Status);
            var row = Assert.Single(await running.ListAsync(EventQuery.ListPath));
            // Compares the whole text, so a value at the limit must not come back cut short or
            // with a split surrogate pair.
            Assert.Equal(values["device_name"], row.GetProperty("device_name").GetString());
        }
        else
        {
            Assert.Equal(400, answer.Status);
            // The reason must name the field: even percent-encoded, these values stay within the
            // limit on the whole query.
            Assert.Equal("field 'device_name' too long", answer.Body.TrimEnd('\n'));
            Assert.Empty(await running.ListAsync(EventQuery.ListPath));
        }
    }
}
