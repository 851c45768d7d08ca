using System.Net;

namespace SupplyRun.Server.Hosting;

internal static class ListenAddress
{
    /// <summary>An IP literal, or "localhost" for the IPv4 loopback.</summary>
    /// <exception cref="ServerStartException">Not an address.</exception>
    public static IPAddress Parse(string text)
    {
        if (string.Equals(text, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            return IPAddress.Loopback;
        }

        return IPAddress.TryParse(text, out var address)
            ? address
            : throw new ServerStartException($"Bind address '{text}' is not an IP address.");
    }

    /// <summary>
    /// The address clients on this machine use: the bound address itself, or the matching loopback
    /// when bound to every interface.
    /// </summary>
    public static Uri BaseAddress(IPAddress bound, int port)
    {
        var reachable = bound.Equals(IPAddress.Any) ? IPAddress.Loopback
            : bound.Equals(IPAddress.IPv6Any) ? IPAddress.IPv6Loopback
            : bound;
        return new UriBuilder(Uri.UriSchemeHttp, reachable.ToString(), port).Uri;
    }
}
