/*
 * Answers a GET with the current time as JSON: Map registers the route, and each request reads the
 * given clock once, so all fields describe the same instant.
 */
using System.Globalization;
using SupplyRun.Server.Http;

namespace SupplyRun.Server.Time;

/// <summary>The UTC clock, answered in the shape of the usual public time services (the game reads <c>unixtime</c>).</summary>
internal static class TimeEndpoint
{
    public const string Path = "/api/timezone/Etc/UTC";

    public static void Map(IEndpointRouteBuilder routes, TimeProvider clock)
    {
        routes.MapGet(Path, context => WriteAsync(context, clock.GetUtcNow()));
    }

    private static async Task WriteAsync(HttpContext context, DateTimeOffset now)
    {
        // The offset is literal text, true only because the caller passes GetUtcNow, whose offset
        // is zero; a local time would be mislabelled.
        var stamp = now.ToString("yyyy-MM-dd'T'HH:mm:ss.ffffff'+00:00'", CultureInfo.InvariantCulture);
        await using var json = JsonAnswer.Start(context);
        json.WriteStartObject();
        json.WriteString("abbreviation", "UTC");
        json.WriteString("datetime", stamp);
        // Counts from Sunday as 0 to Saturday as 6.
        json.WriteNumber("day_of_week", (int)now.DayOfWeek);
        json.WriteNumber("day_of_year", now.DayOfYear);
        json.WriteBoolean("dst", false);
        json.WriteNull("dst_from");
        json.WriteNumber("dst_offset", 0);
        json.WriteNull("dst_until");
        json.WriteNumber("raw_offset", 0);
        json.WriteString("timezone", "Etc/UTC");
        json.WriteNumber("unixtime", now.ToUnixTimeSeconds());
        json.WriteString("utc_datetime", stamp);
        json.WriteString("utc_offset", "+00:00");
        // ISO weeks start on Monday and may belong to the neighbouring year: a Friday 1 January
        // gives 53, not 1.
        json.WriteNumber("week_number", ISOWeek.GetWeekOfYear(now.UtcDateTime));
        json.WriteEndObject();
        await json.FlushAsync(context.RequestAborted);
    }
}
