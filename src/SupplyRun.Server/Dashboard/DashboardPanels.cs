/*
 * Turns a store's aggregates into the figures the dashboard's panels show. Most panel methods form
 * a time window from the clock, ask the store for counts within it, then fill the gaps or derive
 * rates; the milestones and latest panels use no window. No figures are kept between calls, so
 * answers are as fresh as the store's summaries, and CatchUp has to be called first to refresh
 * them. A method that needs the time reads it once, so one answer does not mix two moments.
 */
using System.Globalization;

namespace SupplyRun.Server.Dashboard;

/// <summary>
/// Builds each panel's answer from the store's aggregates: fills the minutes and days without
/// events, and works out the rates, so that every store gives the page the same figures.
/// </summary>
internal sealed class DashboardPanels(IDashboardStore store, TimeProvider clock, IReadOnlyList<(string Event, int Mark)> milestones)
{
    public const int LatestCount = 50;
    public const int SystemsShown = 8;

    /// <summary>Upper bounds of the session-length buckets in seconds; the last bucket has none.</summary>
    public static readonly IReadOnlyList<int> LengthBounds = [60, 180, 300, 600, 1200, 1800, 3600];

    private DateTime Now => clock.GetUtcNow().UtcDateTime;

    /// <summary>Brings the summaries up to date; each panel's request does so before its figures are read.</summary>
    public void CatchUp() => store.CatchUp();

    public OverviewPanel Overview()
    {
        var now = Now;
        // Cuts the time to its whole minute and goes back 59 more: at 14:23:45 the window starts
        // at 13:24:00, and the 60 points run from 13:24 to 14:23, the minute still under way. The
        // minus applies before the remainder, which keeps its sign, so the ticks past the minute
        // are subtracted.
        var hour = new TimeWindow(now.AddTicks(-now.Ticks % TimeSpan.TicksPerMinute).AddMinutes(-59), now);
        // Looked up by text below, so the store's keys must have the form MinuteText writes; a
        // minute with no entry counts as 0.
        var perMinute = store.EventsPerMinute(hour).ToDictionary(m => m.Key, m => m.Count);
        var lastHour = Enumerable.Range(0, 60)
            .Select(i => MinuteText(hour.From.AddMinutes(i)))
            .Select(minute => new MinutePoint(minute, perMinute.GetValueOrDefault(minute)))
            .ToArray();
        return new OverviewPanel(
            Text(now),
            store.HasEvents(),
            Activity(TimeWindow.Today(now), now),
            Activity(TimeWindow.Last(now, TimeSpan.FromHours(24)), now),
            lastHour);
    }

    public DailyPanel Daily(int days)
    {
        var window = TimeWindow.LastDays(Now, days);
        // The store's day texts must match the yyyy-MM-dd form built below. A day it does not
        // return becomes a row of zeros, so 7 days always give 7 points.
        var found = store.Daily(window).ToDictionary(d => d.Day);
        var filled = Enumerable.Range(0, days)
            .Select(i => window.From.AddDays(i).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture))
            .Select(day => found.GetValueOrDefault(day) ?? new DayActivity(day, 0, 0))
            .ToArray();
        return new DailyPanel(window.FromText, window.ToText, filled);
    }

    public FunnelPanel Funnel(int days)
    {
        var window = TimeWindow.LastDays(Now, days);
        // Matched to the boot steps by position, so the store must return a count for each step,
        // in the same order.
        var counts = store.BootFunnel(window);
        // Each step is rated against the one before and against the first: with counts 200, 150
        // and 120, the third gets 120/150 = 0.8 and 120/200 = 0.6. The first has no step before
        // it, hence null.
        var steps = GameEvents.BootSteps
            .Select((step, i) => new FunnelStep(step, counts[i], i == 0 ? null : Rate(counts[i], counts[i - 1]), Rate(counts[i], counts[0])))
            .ToArray();
        return new FunnelPanel(window.FromText, window.ToText, steps);
    }

    public AdsPanel Ads(int days)
    {
        var window = TimeWindow.LastDays(Now, days);
        var formats = GameEvents.AdFormats;
        var found = store.AdEventCounts(window);
        var counts = found.ToDictionary(c => c.Event, c => c.Events);
        // Taken from the same rows as the counts, so the ready share and its total come from one
        // read of the store.
        var ready = found.ToDictionary(c => c.Event, c => c.Ready);
        var figures = formats.Select(format =>
        {
            var loaded = counts.GetValueOrDefault(GameEvents.Loaded(format));
            var failed = counts.GetValueOrDefault(GameEvents.Failed(format));
            var requests = counts.GetValueOrDefault(GameEvents.ShowCalled(format));
            var shown = ready.GetValueOrDefault(GameEvents.ShowCalled(format));
            // Null keeps "not counted for this format" apart from a count of zero.
            long? closes = format == "BANNER" ? null : counts.GetValueOrDefault(GameEvents.Closed(format));
            // Attempts are the loads that ended either way: 8 loaded and 2 failed make 10, with a
            // rate of 0.8.
            return new AdFormatFigures(format, loaded + failed, loaded, failed, Rate(loaded, loaded + failed), requests, shown, Rate(shown, requests), closes, null);
        });
        return new AdsPanel(window.FromText, window.ToText, [.. figures]);
    }

    public MilestonesPanel Milestones()
    {
        // The answer follows the configured milestones, not the store's rows, so a milestone
        // nobody has reached is still listed, with 0 players.
        var players = store.AttributionPlayers(milestones.Select(m => m.Event).ToArray()).ToDictionary(p => p.Key, p => p.Count);
        return new MilestonesPanel([.. milestones.Select(m => new MilestoneFigures(m.Event, m.Mark, players.GetValueOrDefault(m.Event)))]);
    }

    public SessionLengthsPanel SessionLengths(int days)
    {
        var window = TimeWindow.LastDays(Now, days);
        var counts = store.SessionLengths(window, LengthBounds);
        // A bucket runs from the bound before it to its own: the first covers 0 to 60 seconds, and
        // the eighth starts at 3600 with no end. The seven bounds allow for eight counts; a ninth
        // would index past the list.
        var buckets = counts.PerBucket.Select((sessions, i) =>
        {
            var from = i == 0 ? 0 : LengthBounds[i - 1];
            int? to = i < LengthBounds.Count ? LengthBounds[i] : null;
            return new LengthBucket(BucketLabel(from, to), from, to, sessions);
        });
        return new SessionLengthsPanel(
            window.FromText, window.ToText, counts.Started, counts.Ended, counts.Started - counts.Ended, counts.EndedBeforeStart, counts.MedianSeconds, [.. buckets]);
    }

    public AudiencePanel Audience(int days)
    {
        var window = TimeWindow.LastDays(Now, days);
        return new AudiencePanel(
            window.FromText,
            window.ToText,
            [.. store.Languages(window).Select(l => new NamedPlayers(l.Key, l.Count))],
            [.. store.Systems(window, SystemsShown).Select(s => new NamedPlayers(s.Key, s.Count))]);
    }

    public LatestPanel Latest(string? name) => new(name, GameEvents.All, store.Latest(name, LatestCount));

    private ActivityPanel Activity(TimeWindow window, DateTime now)
    {
        var counts = store.Activity(window);
        // Today's rate is over the minutes gone so far, not the whole day.
        var minutes = Math.Max(1.0, ((window.To < now ? window.To : now) - window.From).TotalMinutes);
        // The divisor is at least one minute, which keeps the rate from leaping just after
        // midnight: 30 events in the first 20 seconds give 30 a minute, not 90.
        return new ActivityPanel(window.FromText, window.ToText, counts.Events, Math.Round(counts.Events / minutes, 2), counts.Sessions, counts.ActivePlayers);
    }

    /// <summary>
    /// Null when there is nothing to divide by, so that no data differs from a rate of 0. The cast
    /// avoids integer division: 3 of 4 gives 0.75.
    /// </summary>
    private static double? Rate(long part, long whole) => whole == 0 ? null : (double)part / whole;

    /// <summary>The bucket's bounds in whole minutes, e.g. "5–10" or "60+".</summary>
    private static string BucketLabel(int from, int? to)
    {
        // Integer division loses nothing while the bounds are multiples of 60; a bound of 90 would
        // be labelled 1.
        static string Minutes(int seconds) => (seconds / 60).ToString(CultureInfo.InvariantCulture);
        return to is null ? Minutes(from) + "+" : Minutes(from) + "–" + Minutes(to.Value);
    }

    private static string Text(DateTime time) => time.ToString(TimeWindow.EventTimeFormat, CultureInfo.InvariantCulture);

    private static string MinuteText(DateTime time) => time.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
}
