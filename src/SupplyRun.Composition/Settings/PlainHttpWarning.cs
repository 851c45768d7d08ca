using System.Net;
using SupplyRun.Engine.Diagnostics;
using SupplyRun.Game.Services.Settings;

namespace SupplyRun.Composition.Settings;

/// <summary>
/// One warning line for each service address given as plain http to a host other than this machine: what the game
/// sends there (device and advertising identifiers) can be read and changed on the way.
/// </summary>
public static class PlainHttpWarning
{
    public static void WarnAbout(ServiceSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        foreach (var (key, url) in new[]
        {
            (nameof(settings.JsonConfUrl), settings.JsonConfUrl),
            (nameof(settings.TimeServiceBase), settings.TimeServiceBase),
            (nameof(settings.EventsServerBase), settings.EventsServerBase),
        })
        {
            if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttp && !IsThisMachine(uri))
            {
                Log.Warning($"{key} is plain http to {uri.Host}, not this machine: what the game sends there can be read on the way; use https.");
            }
        }
    }

    private static bool IsThisMachine(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var address) && IPAddress.IsLoopback(address));
}
