namespace SupplyRun.Game.Tuning;

/// <summary>How analytics events wait in the outbox and are retried.</summary>
public static class EventsTuning
{
    /// <summary>The most the outbox keeps on disk; past it the oldest events are dropped to make room.</summary>
    public static long OutboxMaxBytes = 5 * 1024 * 1024;

    /// <summary>The wait before the first retry of an event that did not get through.</summary>
    public static float RetryFirstDelaySeconds = 1f;

    /// <summary>The longest wait between retries; each failure doubles the wait up to this.</summary>
    public static float RetryMaxDelaySeconds = 60f;

    /// <summary>Each wait is moved by up to this share either way, so many players do not retry in step.</summary>
    public static float RetryJitter = 0.25f;

    /// <summary>How long quitting waits for the outbox to empty; what is left goes out at the next launch.</summary>
    public static float QuitDrainSeconds = 1f;
}
