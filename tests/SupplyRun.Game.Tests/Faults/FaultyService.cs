using System.Net;
using System.Text;

namespace SupplyRun.Game.Tests.Faults;

/// <summary>The ways a service can misbehave, as seen by the game.</summary>
public enum Fault
{
    /// <summary>Nothing listens on the port: the connection is refused.</summary>
    Down,

    /// <summary>The request is taken but never answered (until the test ends): the client's time-out decides.</summary>
    Slow,

    /// <summary>HTTP 500 with an HTML error page.</summary>
    ServerError,

    /// <summary>HTTP 200 with bytes that are no JSON document.</summary>
    Garbage,

    /// <summary>HTTP 200 with no body at all.</summary>
    Empty,
}

/// <summary>
/// A loopback HTTP listener that misbehaves in one way for every request, whatever the path: it stands for a
/// configuration, time or events service that is down, hangs, fails or answers nonsense.
/// </summary>
public sealed class FaultyService : IDisposable
{
    /// <summary>Binary noise with a JSON-looking start, so a parser gets some way in before it fails.</summary>
    private static readonly byte[] Garbage = [.. Encoding.UTF8.GetBytes("{\"monetization\": {\u0001"), 0xFF, 0xFE, 0x00, 0x80, .. "]]}}"u8.ToArray()];

    private readonly LoopbackListener? listener;
    private readonly TaskCompletionSource ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Fault fault;
    private readonly byte[]? document;
    private int answered;

    public FaultyService(Fault fault)
        : this(fault, null)
    {
    }

    private FaultyService(Fault fault, byte[]? document)
    {
        this.fault = fault;
        this.document = document;
        if (fault == Fault.Down)
        {
            BaseUrl = ReservedPort.Dead.BaseUrl;
            return;
        }

        listener = new LoopbackListener(AnswerAsync);
        BaseUrl = listener.BaseUrl;
    }

    public string BaseUrl { get; }

    /// <summary>A service that answers every request with HTTP 200 and exactly these bytes.</summary>
    public static FaultyService Answering(byte[] body) => new(Fault.Garbage, body);

    /// <summary>Requests that reached the listener.</summary>
    public int Requests => listener?.Requests ?? 0;

    /// <summary>Requests that got an answer (never, for <see cref="Fault.Slow"/>).</summary>
    public int Answered => Volatile.Read(ref answered);

    public void Dispose()
    {
        ended.TrySetResult();
        listener?.Dispose();
    }

    private async Task AnswerAsync(HttpListenerContext context)
    {
        if (fault == Fault.Slow)
        {
            await ended.Task;
            context.Response.Abort();
            return;
        }

        var (status, type, body) = fault switch
        {
            Fault.ServerError => (500, "text/html", "<html><body><h1>500 Internal Server Error</h1></body></html>"u8.ToArray()),
            Fault.Garbage => (200, "application/json", document ?? Garbage),
            _ => (200, "application/json", Array.Empty<byte>()),
        };
        await LoopbackListener.WriteAsync(context, status, type, body);
        Interlocked.Increment(ref answered);
    }
}
