using System.Text;
using SupplyRun.Game.Tuning;

namespace SupplyRun.Game.Services.Events;

/// <summary>
/// The queries of the events not yet acknowledged by the events server, oldest first, kept in
/// <see cref="FileName"/> in the data folder so that they go out at the next launch when this one cannot send
/// them. Bounded by <see cref="EventsTuning.OutboxMaxBytes"/>: the oldest events make room, and how many were
/// dropped is logged once sending works again (or at quit).
/// </summary>
public sealed class EventOutbox : IDisposable
{
    public const string FileName = "events-outbox.log";

    private readonly DurableQueue queue;
    private int droppedUnreported;

    // The query's characters on their way into the queue.
    private char[] copied = new char[2048];

    private EventOutbox(DurableQueue queue) => this.queue = queue;

    public int Count => queue.Count;

    /// <summary>The outbox file; null when there is no data folder and the outbox lives in memory.</summary>
    public string? FilePath => queue.FilePath;

    /// <summary>The outbox in <paramref name="folder"/>, or one in memory when there is no folder.</summary>
    public static EventOutbox Open(string? folder) => new(folder == null
        ? DurableQueue.InMemory(EventsTuning.OutboxMaxBytes)
        : DurableQueue.Open(Path.Combine(folder, FileName), EventsTuning.OutboxMaxBytes));

    /// <summary>Adds the query written in <paramref name="query"/>; the builder can be reused at once.</summary>
    public void Add(StringBuilder query)
    {
        if (copied.Length < query.Length)
        {
            copied = new char[Math.Max(query.Length, 2 * copied.Length)];
        }

        query.CopyTo(0, copied, query.Length);
        droppedUnreported += queue.Enqueue(copied.AsSpan(0, query.Length));
    }

    /// <summary>The oldest event's query, once it is on disk; it stays as it is until the event is removed.</summary>
    public bool TryPeek(out long id, out ReadOnlySpan<char> query) => queue.TryPeekChars(out id, out query);

    /// <summary>The event is done with (delivered, or refused for good).</summary>
    public void Remove(long id) => queue.Remove(id);

    /// <summary>Blocks until the file holds every change: at quit.</summary>
    public void WaitUntilWritten() => queue.WaitUntilWritten();

    /// <summary>One line for the events dropped to keep within the bound since the last report.</summary>
    public void ReportDropped()
    {
        if (droppedUnreported == 0)
        {
            return;
        }

        Log.Warning($"The events outbox reached its bound of {EventsTuning.OutboxMaxBytes / (1024 * 1024)} MB: the {droppedUnreported} oldest events were dropped.");
        droppedUnreported = 0;
    }

    /// <summary>Reports what was dropped and waits until the outbox file is up to date.</summary>
    public void Dispose()
    {
        ReportDropped();
        queue.Dispose();
    }
}
