/*
 * Tests how the server behaves when more connections arrive than it can hold. The flood test runs
 * the server as a child process with a low descriptor limit, piles idle sockets on it in waves,
 * then releases them and expects normal service and an orderly exit. The cap test uses an embedded
 * server with four connection slots, and the theory checks the arithmetic that derives a cap from
 * a descriptor limit. The socket helpers turn refusals into plain values, so that a refused
 * connection is an expected result and not a test error.
 */
using System.Net.Sockets;
using SupplyRun.Server.Hosting;
using SupplyRun.Server.Tests.Support;

namespace SupplyRun.Server.Tests.Hosting;

/// <summary>Connections piling up past what the process can hold are refused; the server lives on and serves again.</summary>
public sealed class ConnectionFloodTests
{
    /// <summary>
    /// A single wave of 1000 connections already exceeds the 512 descriptors given to the child, so
    /// the second wave meets a server that is still full.
    /// </summary>
    private const int ChildDescriptorLimit = 512;
    private const int ConnectionsPerWave = 1000;

    [Fact]
    public async Task Two_waves_of_idle_connections_at_the_descriptor_limit_leave_the_server_alive_and_serving()
    {
        using var folder = new TempFolder();
        using var server = ServerProcess.Start(ChildDescriptorLimit, "--port", "0", "--quiet", "--db", folder.File("events.db"));
        var address = await server.WaitUntilListeningAsync();
        var idle = new List<Socket>();
        try
        {
            for (var wave = 0; wave < 2; wave++)
            {
                for (var i = 0; i < ConnectionsPerWave; i++)
                {
                    // A refused or timed out attempt adds an unconnected socket, so the list gets
                    // one entry per attempt, 2000 in all, and the cleanup disposes them alike.
                    idle.Add(await ConnectOrNullAsync(address) ?? new Socket(SocketType.Stream, ProtocolType.Tcp));
                }
            }

            // Checked while the idle sockets are still open, so the server is judged under the
            // full load and not after its relief.
            Assert.False(server.HasExited, "the server ended under the flood: " + server.Output);
        }
        finally
        {
            foreach (var socket in idle)
            {
                socket.Dispose();
            }
        }

        using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(5) };
        // The sockets were closed only a moment ago and the server may need time to free their
        // slots, hence polling instead of a single request.
        Assert.True(await ServesWithinAsync(http, TimeSpan.FromSeconds(15)), "the server no longer answers: " + server.Output);
        Assert.Equal(204, (int)(await http.GetAsync(EventQuery.Target(EventQuery.Sample("AFTER_FLOOD")))).StatusCode);
        server.Terminate();
        Assert.True(await server.WaitForExitAsync(TimeSpan.FromSeconds(15)));
        Assert.Equal(0, server.ExitCode);
    }

    [Fact]
    public async Task Past_its_connection_cap_the_server_refuses_new_connections_and_keeps_serving_the_open_ones()
    {
        using var folder = new TempFolder();
        await using var server = await ServicesServer.StartAsync(new ServerOptions { DatabasePath = folder.File("events.db"), MaxConnections = 4 });
        // Each client has its own handler limited to one connection, so four clients take exactly
        // the four slots and keep them between requests.
        var clients = Enumerable.Range(0, 4).Select(_ => new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1 }) { BaseAddress = server.BaseAddress }).ToList();
        try
        {
            foreach (var client in clients)
            {
                Assert.True((await client.GetAsync("/api/timezone/Etc/UTC")).IsSuccessStatusCode);
            }

            // Four keep-alive connections hold every slot: a fifth is closed unanswered.
            Assert.Equal(0, await BytesAnsweredAsync(server.BaseAddress));
            foreach (var client in clients)
            {
                Assert.True((await client.GetAsync("/api/timezone/Etc/UTC")).IsSuccessStatusCode);
            }
        }
        finally
        {
            clients.ForEach(c => c.Dispose());
        }

        Assert.True(await ServesWithinAsync(new HttpClient { BaseAddress = server.BaseAddress }, TimeSpan.FromSeconds(5)));
    }

    /// <summary>
    /// An asked value of 0 leaves the cap to the limit: 1024 gives 540 and 512 gives 156, so 512
    /// fewer descriptors cost 384 connections. A cap asked for is kept when it is lower (50) and
    /// cut when it is higher (5000 becomes 540). A tiny limit ends at the minimum, and a huge or
    /// unknown one at 10,000.
    /// </summary>
    [Theory]
    [InlineData(0, 1024L, 176, 540)]
    [InlineData(0, 512L, 176, 156)]
    [InlineData(0, 256L, 176, DescriptorLimit.Minimum)]
    [InlineData(0, 1048576L, 200, 10_000)]
    [InlineData(0, null, null, 10_000)]
    [InlineData(50, 1024L, 176, 50)]
    [InlineData(5000, 1024L, 176, 540)]
    public void The_cap_stays_below_what_the_descriptor_limit_leaves(int asked, long? limit, int? open, int expected) =>
        Assert.Equal(expected, DescriptorLimit.ConnectionCap(asked, limit, open));

    /// <summary>
    /// Returns 0 both for an orderly close and for a reset. A connection left open without an
    /// answer runs into the 5 s token instead, and that exception is not caught, so silence fails
    /// the test and does not pass for a refusal.
    /// </summary>
    private static async Task<int> BytesAnsweredAsync(Uri address)
    {
        using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await socket.ConnectAsync(address.Host, address.Port, timeout.Token);
        try
        {
            await socket.SendAsync("GET /api/timezone/Etc/UTC HTTP/1.1\r\nHost: x\r\n\r\n"u8.ToArray(), timeout.Token);
            return await socket.ReceiveAsync(new byte[4096], timeout.Token);
        }
        catch (SocketException)
        {
            return 0;
        }
    }

    /// <summary>
    /// Gives up after 500 ms, because a full server may leave a connection attempt pending. The
    /// caller owns the socket returned; on failure it is disposed here.
    /// </summary>
    private static async Task<Socket?> ConnectOrNullAsync(Uri address)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        using var timeout = new CancellationTokenSource(TimeSpan.FromMilliseconds(500));
        try
        {
            await socket.ConnectAsync(address.Host, address.Port, timeout.Token);
            return socket;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            socket.Dispose();
            return null;
        }
    }

    /// <summary>
    /// Tries about every 100 ms until a request succeeds. The deadline is checked only between
    /// requests, so a slow last request can overrun it by up to the client's own timeout.
    /// </summary>
    private static async Task<bool> ServesWithinAsync(HttpClient http, TimeSpan within)
    {
        var deadline = DateTime.UtcNow + within;
        while (DateTime.UtcNow < deadline)
        {
            try
            {
                if ((await http.GetAsync("/api/timezone/Etc/UTC")).IsSuccessStatusCode)
                {
                    return true;
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // Still refusing; try again.
            }

            await Task.Delay(100);
        }

        return false;
    }
}
