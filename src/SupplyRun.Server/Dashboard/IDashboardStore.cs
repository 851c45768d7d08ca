namespace SupplyRun.Server.Dashboard;

/// <summary>
/// The aggregates behind the dashboard, each computed by the event store in one indexed query on its summaries.
/// Event time is the game's "created_at_utc". A session is one session id that sent "SESSION_START",
/// placed at its first start; an active player is a user id that started a session in the window.
/// The windows the panels ask for end now or later, and those of the daily figures and the ad
/// counts are whole UTC days. Implementations are thread-safe.
/// </summary>
internal interface IDashboardStore : IDisposable
{
    /// <summary>
    /// Folds the events stored since the last fold into the summaries. Every panel asks for it first, so that its
    /// figures count every event stored before the request; a background loop calls it too, so that little is left.
    /// </summary>
    void CatchUp();

    /// <summary>Whether any analytics event is stored at all.</summary>
    bool HasEvents();

    ActivityCounts Activity(TimeWindow window);

    /// <summary>Events per minute ("yyyy-MM-dd HH:mm"), minutes without events left out.</summary>
    IReadOnlyList<KeyedCount> EventsPerMinute(TimeWindow window);

    /// <summary>Sessions and active players per UTC day of a window of whole days (days without sessions may be left out).</summary>
    IReadOnlyList<DayActivity> Daily(TimeWindow window);

    /// <summary>
    /// Of the sessions started in the window, how many went through each boot step and every step
    /// before it, in the order of <see cref="GameEvents.BootSteps"/>.
    /// </summary>
    IReadOnlyList<long> BootFunnel(TimeWindow window);

    /// <summary>
    /// How many of each ad event (AD_* and SHOW_*) happened in a window of whole UTC days, and how
    /// many of them carried the comment <see cref="GameEvents.ReadyStatus"/>; names without events left out.
    /// </summary>
    IReadOnlyList<AdEventCount> AdEventCounts(TimeWindow days);

    /// <summary>Distinct users of each attribution event name; names nobody sent left out.</summary>
    IReadOnlyList<KeyedCount> AttributionPlayers(IReadOnlyList<string> names);

    /// <summary>Session lengths, bucketed by the ascending upper bounds in seconds (the last bucket is open).</summary>
    SessionLengthCounts SessionLengths(TimeWindow window, IReadOnlyList<int> upperBoundsSeconds);

    /// <summary>Active players per system language (that of their latest session), most first.</summary>
    IReadOnlyList<KeyedCount> Languages(TimeWindow window);

    /// <summary>Active players per operating-system description, most first, at most <paramref name="limit"/>.</summary>
    IReadOnlyList<KeyedCount> Systems(TimeWindow window, int limit);

    /// <summary>The newest events by event time (then arrival), only those named <paramref name="name"/> when given.</summary>
    IReadOnlyList<StoredEvent> Latest(string? name, int limit);
}
