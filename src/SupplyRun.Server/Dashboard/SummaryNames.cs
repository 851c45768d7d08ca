namespace SupplyRun.Server.Dashboard;

/// <summary>What the summary tables hold, the same on every store.</summary>
internal static class SummaryNames
{
    /// <summary>The boot steps after the start, each a flag column of the sessions table.</summary>
    public static readonly IReadOnlyList<(string Event, string Column)> LaterBootSteps =
        [.. GameEvents.BootSteps.Skip(1).Select(step => (step, step.ToLowerInvariant()))];

    /// <summary>Every ad event name that the daily counts count.</summary>
    public static readonly IReadOnlyList<string> CountedEvents =
    [
        .. GameEvents.AdFormats.SelectMany(f => new[] { GameEvents.Loaded(f), GameEvents.Failed(f), GameEvents.Closed(f), GameEvents.ShowCalled(f) }),
    ];
}
