using SupplyRun.Game.Services.Settings;

namespace SupplyRun.Game.Services.Events;

/// <summary>The request sequence of one analytics event: fire and forget, only transport failures are logged.</summary>
public static class ApiReqHandler
{
    public const string EventsPath = "/pendra/sendEvent" + "/tolve/events";

    public static IEnumerator SendEventRequest(string getQuery)
    {
        var url = ServiceSettings.Current.EventsServerBase + EventsPath;
        using var request = HttpRequest.Get(url + "?" + getQuery);
        yield return request.Completion;
        if (request.isNetworkError)
        {
            Log.Error("Error sending event to server: " + ServiceSettings.ForLog(url));
        }
    }
}
