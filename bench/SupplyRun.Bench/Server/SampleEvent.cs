using System.Globalization;

namespace SupplyRun.Bench.Server;

/// <summary>
/// A realistic event query, as the game sends it: a text unique across the run goes in the comment, and the event
/// carries the time it was made (as the game stamps each event it creates), or one fixed time for every request
/// (how the benchmark sent them before, kept to compare against).
/// </summary>
internal static class SampleEvent
{
    public const string Before = "game_name=Supply%20Run&game_version=1.0.0&event=AD_FAILED_INTER&event_num_value=2&comment=error%20message%3A%20no%20fill%20";
    public const string After = "&user_uid=0f8c2d1e-4b7a-4c3e-9d21-5a6b7c8d9e0f"
        + "&session_uid=9a1b2c3d-4e5f-4a6b-8c7d-0e1f2a3b4c5d&os_info=Linux%206.1&system_lang=English"
        + "&idfa=7d3f1a2b-6c5e-4f8a-9b0d-1e2f3a4b5c6d&os_version=&device_model=Desktop&device_name=bench%20host&ab_test=";

    /// <summary>The fixed stamps: UTC, the player's local time.</summary>
    public const string FixedUtc = "2025-06-01%2012%3A30%3A45.123";
    public const string FixedLocal = "2025-06-01%2014%3A30%3A45.123";

    /// <summary>The query of one event: <paramref name="unique"/> in the comment, the stamps as given (percent-encoded).</summary>
    public static string Query(string unique, string utc, string local) =>
        Before + unique + Stamps(utc, local) + After;

    /// <summary>The query stamped with the current time, as the game would have made it.</summary>
    public static string Now(string unique)
    {
        var stamp = Encoded(DateTime.UtcNow);
        return Query(unique, stamp, stamp);
    }

    /// <summary>The three time members, between the comment and the player's ids.</summary>
    public static string Stamps(string utc, string local) => "&created_at_utc=" + utc + "&created_at_local=" + local + "&created_at=" + utc;

    /// <summary>The game's time format, percent-encoded as it travels.</summary>
    public static string Encoded(DateTime utc) => utc.ToString("yyyy-MM-dd'%20'HH'%3A'mm'%3A'ss.fff", CultureInfo.InvariantCulture);
}
