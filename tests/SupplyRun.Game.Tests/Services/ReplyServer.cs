using System.Net;
using System.Net.Sockets;
using System.Text;

namespace SupplyRun.Game.Tests.Services;

/// <summary>
/// A loopback HTTP endpoint that answers every GET with a fixed body, optionally only once released: it stands
/// for a remote configuration or time service that replies late or with a broken document.
/// </summary>
public sealed class ReplyServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly TaskCompletionSource released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly string body;
    private int requests;

    public ReplyServer(string body, bool held = false)
    {
        this.body = body;
        Port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        if (!held)
        {
            released.SetResult();
        }

        _ = ServeAsync();
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    public int Requests => Volatile.Read(ref requests);

    /// <summary>Lets the held replies go out.</summary>
    public void Release() => released.TrySetResult();

    /// <summary>A loopback port with nothing listening: requests to it fail in transport.</summary>
    public static string DeadUrl() => $"http://127.0.0.1:{FreePort()}";

    public void Dispose()
    {
        Release();
        listener.Close();
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task ServeAsync()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception exception) when (exception is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            Interlocked.Increment(ref requests);
            _ = AnswerAsync(context);
        }
    }

    private async Task AnswerAsync(HttpListenerContext context)
    {
        await released.Task;
        try
        {
            var bytes = Encoding.UTF8.GetBytes(body);
            context.Response.StatusCode = 200;
            context.Response.ContentType = "application/json";
            context.Response.ContentLength64 = bytes.Length;
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
        catch (Exception exception) when (exception is HttpListenerException or ObjectDisposedException or InvalidOperationException)
        {
            // The listener closed while the test ended.
        }
    }
}
