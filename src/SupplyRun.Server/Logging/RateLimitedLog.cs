namespace SupplyRun.Server.Logging;

/// <summary>
/// One kind of failure line, written at most once per <see cref="Period"/>: the first occurrence at
/// once, the rest folded into a count carried by the next line. A full disk fails every batch; the
/// console must not fill up with the same line.
/// </summary>
internal sealed class RateLimitedLog(ILogger log, LogLevel level, TimeProvider clock, TimeSpan period)
{
    public static readonly TimeSpan DefaultPeriod = TimeSpan.FromSeconds(10);

    private readonly object _gate = new();
    private long _lastWritten = long.MinValue;
    private int _suppressed;

    public RateLimitedLog(ILogger log, LogLevel level)
        : this(log, level, TimeProvider.System, DefaultPeriod)
    {
    }

    public TimeSpan Period => period;

    /// <summary>Writes the line now, or counts it towards the next one.</summary>
    public void Write(string message)
    {
        int suppressed;
        lock (_gate)
        {
            var now = clock.GetTimestamp();
            if (_lastWritten != long.MinValue && clock.GetElapsedTime(_lastWritten, now) < period)
            {
                _suppressed++;
                return;
            }

            _lastWritten = now;
            suppressed = _suppressed;
            _suppressed = 0;
        }

        var more = suppressed == 0 ? "" : $" ({suppressed} more like it in the last {period.TotalSeconds:0} s)";
#pragma warning disable CA2254 // The message is our own text, already complete.
        log.Log(level, message + more);
#pragma warning restore CA2254
    }
}
