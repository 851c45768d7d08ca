using SupplyRun.Engine.Hosting;

namespace SupplyRun.Game.Services.Events;

/// <summary>
/// One kind of error line, written at most once per <see cref="PeriodSeconds"/> of real time: the first at once,
/// the rest counted into the next. Every event of a session failing the same way must not flood the log.
/// Each host starts afresh.
/// </summary>
internal sealed class ThrottledErrorLine
{
    public const float PeriodSeconds = 10f;

    private EngineContext? context;
    private float lastWritten;
    private int suppressed;

    public void Write(string message)
    {
        var now = Time.unscaledTime;
        if (!ReferenceEquals(context, EngineContext.Current))
        {
            context = EngineContext.Current;
            suppressed = 0;
        }
        else if (now - lastWritten < PeriodSeconds)
        {
            suppressed++;
            return;
        }

        lastWritten = now;
        var more = suppressed == 0 ? "" : $" ({suppressed} more like it in the last {PeriodSeconds:0} s)";
        suppressed = 0;
        Log.Error(message + more);
    }
}
