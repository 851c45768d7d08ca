using System.Net;
using System.Net.Sockets;

namespace SupplyRun.Testing;

/// <summary>
/// An HTTP listener on a free loopback port that hands every request, whatever the path, to one answer.
/// The small stand-in services of the tests (late, broken or misbehaving replies) are built on it.
/// </summary>
public sealed class LoopbackListener : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly Func<HttpListenerContext, Task> answer;
    private int requests;

    public LoopbackListener(Func<HttpListenerContext, Task> answer)
    {
        this.answer = answer;
        Port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        _ = ServeAsync();
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>Requests that reached the listener.</summary>
    public int Requests => Volatile.Read(ref requests);

    /// <summary>A loopback port with nothing listening on it at the moment of asking.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>Answers with a status, a content type and exactly these bytes.</summary>
    public static async Task WriteAsync(HttpListenerContext context, int status, string contentType, byte[] body)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = contentType;
        context.Response.ContentLength64 = body.Length;
        await context.Response.OutputStream.WriteAsync(body);
        context.Response.Close();
    }

    public void Dispose() => listener.Close();

    private async Task ServeAsync()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception exception) when (IsClosing(exception))
            {
                return;
            }

            Interlocked.Increment(ref requests);
            _ = AnswerAsync(context);
        }
    }

    private async Task AnswerAsync(HttpListenerContext context)
    {
        try
        {
            await answer(context);
        }
        catch (Exception exception) when (IsClosing(exception))
        {
            // The listener closed as the test ended.
        }
    }

    private static bool IsClosing(Exception exception) =>
        exception is HttpListenerException or ObjectDisposedException or InvalidOperationException;
}
