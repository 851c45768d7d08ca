using SupplyRun.Engine.Hosting;

namespace SupplyRun.Game.Services.Events;

/// <summary>
/// The creation times of events, each at least a millisecond after the one before in this session. The events
/// server keeps one row per distinct query; two events of the same name made in the same millisecond would
/// otherwise read alike and be taken for one delivered twice. The times travel with millisecond precision, so
/// a shifted stamp moves by a millisecond or two at most, only when events come that close.
/// </summary>
internal static class EventStamps
{
    private static readonly ContextLocal<DateTime> lastUtc = new(() => DateTime.MinValue);

    /// <summary>The UTC and local time for a new event.</summary>
    public static (DateTime Utc, DateTime Local) Next()
    {
        var utc = Clock.UtcNow;
        var local = Clock.Now;
        var earliest = lastUtc.Value.AddMilliseconds(1);
        if (Milliseconds(utc) < Milliseconds(earliest))
        {
            var shift = earliest - utc;
            utc += shift;
            local += shift;
        }

        lastUtc.Value = new DateTime(Milliseconds(utc) * TimeSpan.TicksPerMillisecond, DateTimeKind.Utc);
        return (utc, local);
    }

    private static long Milliseconds(DateTime time) => time.Ticks / TimeSpan.TicksPerMillisecond;
}
