using SupplyRun.Engine.Hosting;

namespace SupplyRun.Engine.Device;

/// <summary>Wall-clock date and time; tests fix it through <see cref="Override"/>.</summary>
public static class Clock
{
    /// <summary>When set, both clocks read this UTC instant (local time is derived from it).</summary>
    public static DateTime? Override
    {
        get => EngineContext.Current.Clock.Override;
        set => EngineContext.Current.Clock.Override = value;
    }

    public static DateTime UtcNow => Override ?? DateTime.UtcNow;

    public static DateTime Now => Override is { } fixedUtc ? fixedUtc.ToLocalTime() : DateTime.Now;

    /// <summary>The clock override of one host.</summary>
    internal sealed class State
    {
        public DateTime? Override;
    }
}
