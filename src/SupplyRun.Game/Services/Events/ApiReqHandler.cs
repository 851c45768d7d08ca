using SupplyRun.Game.Services.Settings;

namespace SupplyRun.Game.Services.Events;

/// <summary>
/// The request sequence of the outbox: the oldest event is sent, and the next only once the server has
/// acknowledged it (any 2xx). A transport failure, a time-out, a 5xx or a 429 keeps the event and tries it again
/// after a growing wait; any other answer drops it with one line naming it.
/// </summary>
public sealed class ApiReqHandler(EventOutbox outbox) : IDisposable
{
    public const string EventsPath = "/pendra/sendEvent" + "/tolve/events";

    private const string NameKey = "&event=";

    private readonly RetryBackoff backoff = new();

    // One request sent again for every event, so that sending one allocates nothing on the main thread.
    private readonly HttpRequest request = HttpRequest.Reusable();
    private readonly ServiceAddress address = new(settings => settings.EventsServerBase, EventsPath);
    private bool awaitingReply;
    private long sendingId;
    private int failures;
    private double nextTryAt;
    private bool outageLogged;

    /// <summary>Whether a request is out or an event is waiting for its first try; false while only retries wait.</summary>
    public bool IsBusy(double now) => awaitingReply || (outbox.Count > 0 && now >= nextTryAt);

    /// <summary>Once a frame: takes the reply in flight, then sends the oldest event when its time has come.</summary>
    public void SendEventRequest(double now)
    {
        if (awaitingReply)
        {
            if (!request.isDone)
            {
                return;
            }

            awaitingReply = false;
            Conclude(request, now);
        }

        if (now < nextTryAt || !outbox.TryPeek(out sendingId, out var query))
        {
            return;
        }

        request.Send(address.Url, query);
        awaitingReply = true;
    }

    /// <summary>Stops a request in flight; its event stays in the outbox.</summary>
    public void Dispose()
    {
        request.Dispose();
        awaitingReply = false;
    }

    private void Conclude(HttpRequest reply, double now)
    {
        var status = reply.responseCode;
        if (!reply.isNetworkError && status is >= 200 and <= 299)
        {
            outbox.Remove(sendingId);
            failures = 0;
            outageLogged = false;
            outbox.ReportDropped();
            return;
        }

        if (reply.isNetworkError || status >= 500 || status == 429)
        {
            if (!outageLogged)
            {
                // One line per outage: the event is kept and retried, not lost.
                outageLogged = true;
                Log.Error(reply.isNetworkError
                    ? "Error sending event to server: " + ServiceSettings.ForLog(address.Url)
                    : $"Event not stored by the server ({reply.error}): {ServiceSettings.ForLog(address.Url)}; it stays in the outbox and is sent again.");
            }

            failures++;
            nextTryAt = now + backoff.DelayAfter(failures);
            return;
        }

        outbox.Remove(sendingId);
        failures = 0;
        Log.Error($"The events server refused the event {NameOf(reply.url)} with HTTP {status}; it was dropped.");
    }

    private static string NameOf(string url)
    {
        var start = url.IndexOf(NameKey, StringComparison.Ordinal);
        if (start < 0)
        {
            return "(unnamed)";
        }

        start += NameKey.Length;
        var end = url.IndexOf('&', start);
        return Uri.UnescapeDataString(end < 0 ? url[start..] : url[start..end]);
    }
}
