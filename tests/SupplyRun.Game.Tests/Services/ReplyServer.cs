using System.Net;
using System.Text;

namespace SupplyRun.Game.Tests.Services;

/// <summary>
/// A loopback HTTP endpoint that answers every GET with a fixed body, optionally only once released: it stands
/// for a remote configuration or time service that replies late or with a broken document.
/// </summary>
public sealed class ReplyServer : IDisposable
{
    private readonly TaskCompletionSource released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly byte[] body;
    private readonly LoopbackListener listener;

    public ReplyServer(string body, bool held = false)
    {
        this.body = Encoding.UTF8.GetBytes(body);
        if (!held)
        {
            released.SetResult();
        }

        listener = new LoopbackListener(AnswerAsync);
    }

    public int Port => listener.Port;

    public string BaseUrl => listener.BaseUrl;

    public int Requests => listener.Requests;

    /// <summary>Lets the held replies go out.</summary>
    public void Release() => released.TrySetResult();

    /// <summary>A loopback port with nothing listening: requests to it fail in transport.</summary>
    public static string DeadUrl() => ReservedPort.Dead.BaseUrl;

    public void Dispose()
    {
        Release();
        listener.Dispose();
    }

    private async Task AnswerAsync(HttpListenerContext context)
    {
        await released.Task;
        await LoopbackListener.WriteAsync(context, 200, "application/json", body);
    }
}
