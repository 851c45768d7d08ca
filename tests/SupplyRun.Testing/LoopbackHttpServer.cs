using System.Net;
using System.Net.Sockets;
using System.Text;

namespace SupplyRun.Testing;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 with a free port. Each GET is answered by <see cref="Respond"/>
/// from its path and query; a null reply leaves the connection open without answering, until disposal.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    public sealed record Reply(int status, string reason, string body)
    {
        /// <summary>Bytes sent instead of <see cref="body"/> (for example a gzip stream).</summary>
        public byte[]? rawBody { get; init; }

        /// <summary>A Content-Encoding header, when set.</summary>
        public string? contentEncoding { get; init; }

        /// <summary>No Content-Length: the body ends when the connection closes.</summary>
        public bool withoutLength { get; init; }
    }

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Func<string, Reply?> respond;
    private readonly List<string> requested = [];

    public LoopbackHttpServer(Func<string, Reply?> respond)
    {
        this.respond = respond;
        listener.Start();
        _ = AcceptLoopAsync();
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    /// <summary>Completes when the first reply has been written to its socket.</summary>
    public TaskCompletionSource Answered { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public IReadOnlyList<string> Requested
    {
        get
        {
            lock (requested)
            {
                return [.. requested];
            }
        }
    }

    private Func<string, Reply?> Respond => respond;

    private async Task AcceptLoopAsync()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var client = await listener.AcceptTcpClientAsync(stop.Token);
                _ = ServeAsync(client);
            }
        }
        catch (Exception exception) when (exception is OperationCanceledException or ObjectDisposedException or SocketException)
        {
            // Stopped.
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                using var reader = new StreamReader(stream, Encoding.ASCII, leaveOpen: true);
                var requestLine = await reader.ReadLineAsync(stop.Token) ?? "";
                while (!string.IsNullOrEmpty(await reader.ReadLineAsync(stop.Token)))
                {
                }

                var target = requestLine.Split(' ') is [_, var path, ..] ? path : "";
                lock (requested)
                {
                    requested.Add(target);
                }

                var reply = Respond(target);
                if (reply == null)
                {
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    return;
                }

                var body = reply.rawBody ?? Encoding.UTF8.GetBytes(reply.body);
                var head = $"HTTP/1.1 {reply.status} {reply.reason}\r\nContent-Type: text/plain; charset=utf-8\r\n"
                    + (reply.contentEncoding is { } encoding ? $"Content-Encoding: {encoding}\r\n" : "")
                    + (reply.withoutLength ? "" : $"Content-Length: {body.Length}\r\n") + "Connection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
                await stream.WriteAsync(body, stop.Token);
                await stream.FlushAsync(stop.Token);
                Answered.TrySetResult();
            }
            catch (Exception exception) when (exception is OperationCanceledException or IOException or ObjectDisposedException)
            {
                // Client gone or server stopped.
            }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
