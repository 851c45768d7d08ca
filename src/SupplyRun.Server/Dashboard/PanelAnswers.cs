namespace SupplyRun.Server.Dashboard;

// The JSON answers of the dashboard's endpoints, one per panel. Rates are fractions (0..1), null
// where their base is zero; times are UTC texts in the game's event time format.

internal sealed record OverviewPanel(string Now, bool HasEvents, ActivityPanel Today, ActivityPanel Last24Hours, IReadOnlyList<MinutePoint> LastHour);

internal sealed record ActivityPanel(string From, string To, long Events, double EventsPerMinute, long Sessions, long ActivePlayers);

internal sealed record MinutePoint(string Minute, long Events);

internal sealed record DailyPanel(string From, string To, IReadOnlyList<DayActivity> Days);

internal sealed record FunnelPanel(string From, string To, IReadOnlyList<FunnelStep> Steps);

internal sealed record FunnelStep(string Event, long Sessions, double? FromPrevious, double? FromStart);

internal sealed record AdsPanel(string From, string To, IReadOnlyList<AdFormatFigures> Formats);

/// <summary>
/// One ad format. Every load attempt ends in a load or a failure, so loads = loaded + failed; a
/// show request counts as shown when the unit was ready. The game reports no reward event, so
/// <see cref="Rewards"/> stays null; banners are never closed, so their <see cref="Closes"/> is null.
/// </summary>
internal sealed record AdFormatFigures(
    string Format,
    long Loads,
    long Loaded,
    long Failed,
    double? FillRate,
    long ShowRequests,
    long Shown,
    double? ShowRate,
    long? Closes,
    long? Rewards);

internal sealed record MilestonesPanel(IReadOnlyList<MilestoneFigures> Marks);

internal sealed record MilestoneFigures(string Event, int Mark, long Players);

internal sealed record SessionLengthsPanel(
    string From,
    string To,
    long Started,
    long Ended,
    long NotEnded,
    long EndedBeforeStart,
    double? MedianSeconds,
    IReadOnlyList<LengthBucket> Buckets);

internal sealed record LengthBucket(string Label, int FromSeconds, int? ToSeconds, long Sessions);

internal sealed record AudiencePanel(string From, string To, IReadOnlyList<NamedPlayers> Languages, IReadOnlyList<NamedPlayers> Systems);

internal sealed record NamedPlayers(string Name, long Players);

internal sealed record LatestPanel(string? Name, IReadOnlyList<string> Names, IReadOnlyList<StoredEvent> Events);
