using System.Net;
using System.Net.Sockets;

namespace SupplyRun.Testing;

/// <summary>
/// A loopback port held bound but not listening: every connection to it is refused, and while it is held no
/// other listener of the test run is handed it, so a "server down" stays down until the test brings its own
/// server up there (release it just before).
/// </summary>
public sealed class ReservedPort : IDisposable
{
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public ReservedPort()
    {
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    /// <summary>A port that refuses connections for as long as the tests run.</summary>
    public static ReservedPort Dead { get; } = new();

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    public void Dispose() => socket.Dispose();
}
