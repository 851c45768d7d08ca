namespace SupplyRun.Server.Tests.Support;

/// <summary>A clock that always reads the same UTC instant, so that "today" and "the last 24 hours" are fixed.</summary>
public sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
}
