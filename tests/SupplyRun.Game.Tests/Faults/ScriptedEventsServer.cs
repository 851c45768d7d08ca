using System.Text;

namespace SupplyRun.Game.Tests.Faults;

/// <summary>
/// An events server stand-in that answers the first requests with the statuses it is given, in order, and every
/// later one with 204; it keeps the query of every request it got.
/// </summary>
public sealed class ScriptedEventsServer : IDisposable
{
    private readonly Queue<int> statuses;
    private readonly List<string> queries = [];
    private readonly LoopbackListener listener;

    public ScriptedEventsServer(IEnumerable<int> statuses)
    {
        this.statuses = new Queue<int>(statuses);
        listener = new LoopbackListener(async context =>
        {
            int status;
            lock (queries)
            {
                queries.Add(context.Request.Url!.Query.TrimStart('?'));
                status = this.statuses.TryDequeue(out var next) ? next : 204;
            }

            await LoopbackListener.WriteAsync(context, status, "text/plain", Encoding.UTF8.GetBytes(status == 204 ? "" : "scripted"));
        });
    }

    public string BaseUrl => listener.BaseUrl;

    /// <summary>The queries received, in order of arrival.</summary>
    public IReadOnlyList<string> Queries
    {
        get
        {
            lock (queries)
            {
                return [.. queries];
            }
        }
    }

    public void Dispose() => listener.Dispose();
}
