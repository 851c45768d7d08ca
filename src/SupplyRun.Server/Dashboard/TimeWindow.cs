namespace SupplyRun.Server.Dashboard;

/// <summary>A span of event time in UTC, from <see cref="From"/> (included) to <see cref="To"/> (excluded).</summary>
internal readonly record struct TimeWindow(DateTime From, DateTime To)
{
    /// <summary>The format of the game's "created_at_utc" field, which sorts as text in time order.</summary>
    public const string EventTimeFormat = "yyyy-MM-dd HH:mm:ss.fff";

    /// <summary>The last <paramref name="days"/> UTC calendar days, today included.</summary>
    public static TimeWindow LastDays(DateTime now, int days)
    {
        var tomorrow = now.Date.AddDays(1);
        return new TimeWindow(tomorrow.AddDays(-days), tomorrow);
    }

    public static TimeWindow Today(DateTime now) => LastDays(now, 1);

    public static TimeWindow Last(DateTime now, TimeSpan span) => new(now - span, now);

    public string FromText => From.ToString(EventTimeFormat, System.Globalization.CultureInfo.InvariantCulture);

    public string ToText => To.ToString(EventTimeFormat, System.Globalization.CultureInfo.InvariantCulture);
}
