/*
 * Starts a server and checks that its UTC time reply gives the current Unix second, the same
 * second as a zero-offset datetime, and the zone name that was asked for.
 */
using System.Globalization;
using System.Text.Json;
using SupplyRun.Server.Tests.Support;

namespace SupplyRun.Server.Tests.Time;

public sealed class TimeEndpointTests
{
    [Fact]
    public async Task Answers_the_current_unix_time_in_seconds_with_a_matching_utc_datetime()
    {
        await using var running = await RunningServer.StartAsync();

        // The clock is read on both sides of the request, so with 100 before and 101 after, a
        // reply of 100 or 101 passes.
        var before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var response = await running.GetRawAsync("/api/timezone/Etc/UTC");
        var after = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        Assert.Equal(200, response.Status);
        using var reply = JsonDocument.Parse(response.Body);
        var unixtime = reply.RootElement.GetProperty("unixtime").GetInt64();
        Assert.InRange(unixtime, before, after);
        var utc = DateTimeOffset.Parse(reply.RootElement.GetProperty("utc_datetime").GetString()!, CultureInfo.InvariantCulture);
        Assert.Equal(TimeSpan.Zero, utc.Offset);
        Assert.Equal(unixtime, utc.ToUnixTimeSeconds());
        Assert.Equal("Etc/UTC", reply.RootElement.GetProperty("timezone").GetString());
    }
}
