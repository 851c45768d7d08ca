using System.Net;

namespace SupplyRun.Server.Http;

/// <summary>
/// What only clients on this machine may read: stored rows hold device and advertising
/// identifiers, and the dashboard shows them.
/// </summary>
internal static class Loopback
{
    public static bool IsLocal(HttpContext context)
    {
        var remote = context.Connection.RemoteIpAddress;
        return remote is not null && IPAddress.IsLoopback(remote.IsIPv4MappedToIPv6 ? remote.MapToIPv4() : remote);
    }

    /// <summary>403 with the reason, for a client elsewhere.</summary>
    public static Task RefuseAsync(HttpContext context, string what) =>
        PlainAnswers.WriteAsync(context, StatusCodes.Status403Forbidden, what + " is answered only on this machine");
}
