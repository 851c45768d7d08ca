namespace SupplyRun.Server.Dashboard;

/// <summary>Events, sessions started and players who started one, within a window.</summary>
internal sealed record ActivityCounts(long Events, long Sessions, long ActivePlayers);

/// <summary>A count under a key (a minute, a day, an event name, a language…).</summary>
internal sealed record KeyedCount(string Key, long Count);

/// <summary>Events of one name, and how many of them had the "Ready" comment.</summary>
internal sealed record AdEventCount(string Event, long Events, long Ready);

/// <summary>Sessions started and their players on one UTC day ("yyyy-MM-dd").</summary>
internal sealed record DayActivity(string Day, long Sessions, long ActivePlayers);

/// <summary>
/// Lengths of the sessions started in a window: how many started, how many reported their end,
/// how many of those ended before they started (a clock set back), and the rest per bucket.
/// </summary>
internal sealed record SessionLengthCounts(long Started, long Ended, long EndedBeforeStart, IReadOnlyList<long> PerBucket, double? MedianSeconds);

/// <summary>One stored analytics event as the latest-events list shows it.</summary>
internal sealed record StoredEvent(
    long Id,
    string ReceivedAt,
    string? CreatedAtUtc,
    string Event,
    string? Value,
    string? Comment,
    string? UserUid,
    string? SessionUid,
    string? GameVersion,
    string? SystemLang,
    string? OsInfo);
