namespace SupplyRun.Engine.Timing;

/// <summary>
/// Work the main thread hands to the thread pool through <see cref="OffMainThread"/>. It runs there in the flow
/// that handed it over (its host, its culture), so its log lines reach that host's log. Handing it over
/// allocates nothing.
/// </summary>
public abstract class BackgroundWork : IThreadPoolWorkItem
{
    private ExecutionContext? flow;

    private protected BackgroundWork()
    {
    }

    /// <summary>Queues this work for the thread pool, to run in the calling flow; returns at once.</summary>
    private protected void HandOff()
    {
        flow = ExecutionContext.Capture();
        OffMainThread.Queue(this);
    }

    /// <summary>The work itself, on the thread pool.</summary>
    private protected abstract void RunInBackground();

    void IThreadPoolWorkItem.Execute()
    {
        if (flow == null)
        {
            RunInBackground();
            return;
        }

        ExecutionContext.Run(flow, static work => ((BackgroundWork)work!).RunInBackground(), this);
    }
}
