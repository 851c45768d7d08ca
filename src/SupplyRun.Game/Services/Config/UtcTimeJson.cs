namespace SupplyRun.Game.Services.Config;

/// <summary>The time service's reply; only <see cref="unixtime"/> is read.</summary>
public sealed class UtcTimeJson
{
    /// <summary>Seconds since 1970-01-01 00:00:00 UTC; 0 when the reply lacks it.</summary>
    public long unixtime { get; set; }
}
