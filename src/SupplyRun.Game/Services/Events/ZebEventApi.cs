using System.Text;
using SupplyRun.Engine.Hosting;
using SupplyRun.Game.Tuning;

namespace SupplyRun.Game.Services.Events;

/// <summary>
/// The single sender of analytics events, on the services object. Every event goes into the outbox in the data
/// folder first and is sent from there in order, one at a time, retried until the server takes it; events left
/// at quit go out at the next launch, before that launch's own.
/// </summary>
public sealed class ZebEventApi : Behaviour
{
    private static readonly ContextLocal<ZebEventApi?> _instance = new();
    private static readonly ContextLocal<Action<string>?> eventSent = new();

    // Every event's query is written here and copied into the outbox, so handing one over makes no string.
    private readonly StringBuilder query = new(1024);
    private EventOutbox? outbox;
    private ApiReqHandler? requests;

    /// <summary>The registered sender; the services manager adds one on creation when its object has none.</summary>
    public static ZebEventApi Instance =>
        _instance.Value is { IsDestroyed: false } instance
            ? instance
            : throw new InvalidOperationException("No ZebEventApi is registered: the services object makes one on creation.");

    /// <summary>Whether a live sender is registered.</summary>
    public static bool HasInstance => _instance.Value is { IsDestroyed: false };

    /// <summary>Raised with each event's name as it is handed over, in sending order.</summary>
    internal static event Action<string>? EventSent
    {
        add => eventSent.Value += value;
        remove => eventSent.Value -= value;
    }

    /// <summary>The events not yet acknowledged by the server.</summary>
    public int Unsent => outbox?.Count ?? 0;

    protected override void Awake()
    {
        InitSingletonInstance();
        if (_instance.Value == this)
        {
            outbox = EventOutbox.Open(KeyValueStore.Folder);
            requests = new ApiReqHandler(outbox);
            KeyValueStore.Closing += Close;
        }
    }

    /// <summary>Builds the event's query and puts it in the outbox; returns at once.</summary>
    public void SendEvent(ZebEvent zebEvent)
    {
        if (outbox == null)
        {
            // A second sender hands its events to the registered one; a closed one has nowhere to send them.
            if (_instance.Value != this && HasInstance)
            {
                Instance.SendEvent(zebEvent);
            }

            return;
        }

        zebEvent.WriteQuery(query);
        eventSent.Value?.Invoke(zebEvent.EventName);
        outbox.Add(query);
        requests!.SendEventRequest(Time.unscaledTime);
    }

    /// <summary>Blocks until the outbox file holds every event handed over (tests and tools only: it waits on the disk).</summary>
    internal void WaitUntilStored() => outbox?.WaitUntilWritten();

    protected override void Update() => requests?.SendEventRequest(Time.unscaledTime);

    protected override void OnApplicationQuit()
    {
        if (requests == null)
        {
            return;
        }

        var handler = requests;
        QuitWork.Add(
            () =>
            {
                handler.SendEventRequest(Time.unscaledTime);
                return handler.IsBusy(Time.unscaledTime);
            },
            TimeSpan.FromSeconds(EventsTuning.QuitDrainSeconds),
            Close);
    }

    protected override void OnDestroy() => Close();

    private void InitSingletonInstance()
    {
        if (_instance.Value is { IsDestroyed: false } other && other != this)
        {
            Destroy(gameObject);
            return;
        }

        _instance.Value = this;
    }

    /// <summary>Stops a request in flight and brings the outbox file up to date; what is unsent stays for next time.</summary>
    private void Close()
    {
        requests?.Dispose();
        requests = null;
        outbox?.Dispose();
        outbox = null;
    }
}
