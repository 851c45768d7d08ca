namespace SupplyRun.Server.Dashboard;

/// <summary>
/// The aggregates behind the dashboard, each computed by the event store in one indexed query.
/// Event time is the game's "created_at_utc"; a session is one "SESSION_START" session id, and an
/// active player a user id that started a session in the window. Implementations are thread-safe.
/// </summary>
internal interface IDashboardStore
{
    /// <summary>Whether any analytics event is stored at all.</summary>
    bool HasEvents();

    ActivityCounts Activity(TimeWindow window);

    /// <summary>Events per minute ("yyyy-MM-dd HH:mm"), minutes without events left out.</summary>
    IReadOnlyList<KeyedCount> EventsPerMinute(TimeWindow window);

    /// <summary>Sessions and active players per UTC day, days without sessions left out.</summary>
    IReadOnlyList<DayActivity> Daily(TimeWindow window);

    /// <summary>
    /// Of the sessions started in the window, how many went through each boot step and every step
    /// before it, in the order of <see cref="GameEvents.BootSteps"/>.
    /// </summary>
    IReadOnlyList<long> BootFunnel(TimeWindow window);

    /// <summary>How many events of each of <paramref name="names"/> happened in the window; names without events left out.</summary>
    IReadOnlyList<KeyedCount> EventCounts(TimeWindow window, IReadOnlyList<string> names);

    /// <summary>As <see cref="EventCounts"/>, only events whose comment is <see cref="GameEvents.ReadyStatus"/>.</summary>
    IReadOnlyList<KeyedCount> ReadyCounts(TimeWindow window, IReadOnlyList<string> names);

    /// <summary>Distinct users of each attribution event name; names nobody sent left out.</summary>
    IReadOnlyList<KeyedCount> AttributionPlayers(IReadOnlyList<string> names);

    /// <summary>Session lengths, bucketed by the ascending upper bounds in seconds (the last bucket is open).</summary>
    SessionLengthCounts SessionLengths(TimeWindow window, IReadOnlyList<int> upperBoundsSeconds);

    /// <summary>Active players per system language, most first.</summary>
    IReadOnlyList<KeyedCount> Languages(TimeWindow window);

    /// <summary>Active players per operating-system description, most first, at most <paramref name="limit"/>.</summary>
    IReadOnlyList<KeyedCount> Systems(TimeWindow window, int limit);

    /// <summary>The newest events by event time (then arrival), only those named <paramref name="name"/> when given.</summary>
    IReadOnlyList<StoredEvent> Latest(string? name, int limit);
}
