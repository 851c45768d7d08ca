using SupplyRun.Game.Services.Settings;

namespace SupplyRun.Game.Services.Events;

/// <summary>
/// The request sequence of one analytics event: fire and forget. An event that does not reach the server, or that
/// the server answers with an error status (not stored), is logged, each kind at most once every ten seconds.
/// </summary>
public static class ApiReqHandler
{
    public const string EventsPath = "/pendra/sendEvent" + "/tolve/events";

    private static readonly ThrottledErrorLine Unsent = new();
    private static readonly ThrottledErrorLine Refused = new();

    public static IEnumerator SendEventRequest(string getQuery)
    {
        var url = ServiceSettings.Current.EventsServerBase + EventsPath;
        using var request = HttpRequest.Get(url + "?" + getQuery);
        yield return request.Completion;
        if (request.isNetworkError)
        {
            Unsent.Write("Error sending event to server: " + ServiceSettings.ForLog(url));
        }
        else if (request.isError)
        {
            Refused.Write($"Event not stored by the server ({request.error}): " + ServiceSettings.ForLog(url));
        }
    }
}
