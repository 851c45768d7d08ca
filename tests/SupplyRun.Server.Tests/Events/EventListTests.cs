/*
 * Checks the event list endpoint through a running server: which rows it returns, in what order,
 * and how it refuses a bad query. Events are sent first where rows are needed, and the comment
 * field then tells which of them came back.
 */
using System.Globalization;
using SupplyRun.Server.Tests.Support;

namespace SupplyRun.Server.Tests.Events;

public sealed class EventListTests
{
    [SkippableTheory]
    [OnEachStore]
    public async Task The_list_gives_the_newest_events_newest_last_and_filters_by_name(StoreKind store)
    {
        await using var running = await RunningServer.StartAsync(store);
        var names = new[] { "SESSION_START", "CONFIG_LOADED", "SHOW_BANNER_CALLED", "AD_LOADED_BANNER", "SHOW_BANNER_CALLED", "SESSION_END" };
        // Sent one after another, so storage order is array order. The index as comment also keeps
        // the two SHOW_BANNER_CALLED requests different, as identical ones would be stored once.
        for (var i = 0; i < names.Length; i++)
        {
            var sent = await running.GetRawAsync(EventQuery.Target(EventQuery.Sample(names[i], i.ToString(CultureInfo.InvariantCulture))));
            Assert.Equal(204, sent.Status);
        }

        var newest = await running.ListAsync(EventQuery.ListPath, "?limit=3");
        var banners = await running.ListAsync(EventQuery.ListPath, "?name=SHOW_BANNER_CALLED");
        // The number does not fit in 32 bits, yet it must be accepted and return all six rows.
        var beyondMaximum = await running.ListAsync(EventQuery.ListPath, "?limit=999999999999");

        // Of comments 0 to 5 the limit keeps the last three, still oldest first.
        Assert.Equal(["3", "4", "5"], newest.Select(r => r.GetProperty("comment").GetString()));
        Assert.Equal(["2", "4"], banners.Select(r => r.GetProperty("comment").GetString()));
        Assert.Equal(names.Length, beyondMaximum.Length);
        var ids = beyondMaximum.Select(r => r.GetProperty("id").GetInt64()).ToArray();
        Assert.Equal(ids.Order(), ids);
    }

    [Theory]
    [InlineData("?limit=0", "limit must be a positive integer")]
    [InlineData("?limit=-5", "limit must be a positive integer")]
    [InlineData("?limit=ten", "limit must be a positive integer")]
    [InlineData("?limit=1&limit=2", "repeated key 'limit'")]
    [InlineData("?count=5", "unknown parameter 'count'")]
    public async Task A_bad_list_request_is_refused(string query, string reason)
    {
        await using var running = await RunningServer.StartAsync();

        var answer = await running.GetRawAsync(EventQuery.ListPath + query);

        Assert.Equal(400, answer.Status);
        Assert.Equal(reason, answer.Body.TrimEnd('\n'));
    }
}
