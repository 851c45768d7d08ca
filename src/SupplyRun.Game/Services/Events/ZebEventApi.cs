using SupplyRun.Engine.Hosting;

namespace SupplyRun.Game.Services.Events;

/// <summary>The single sender of analytics events, on the services object; each event is its own request.</summary>
public sealed class ZebEventApi : Behaviour
{
    private static readonly ContextLocal<ZebEventApi?> _instance = new();
    private static readonly ContextLocal<Action<string>?> eventSent = new();

    /// <summary>The registered sender; the services manager adds one on creation when its object has none.</summary>
    public static ZebEventApi Instance =>
        _instance.Value is { IsDestroyed: false } instance
            ? instance
            : throw new InvalidOperationException("No ZebEventApi is registered: the services object makes one on creation.");

    /// <summary>Whether a live sender is registered.</summary>
    public static bool HasInstance => _instance.Value is { IsDestroyed: false };

    /// <summary>Raised with each event's name as it is handed over, in sending order (requests may arrive in any order).</summary>
    internal static event Action<string>? EventSent
    {
        add => eventSent.Value += value;
        remove => eventSent.Value -= value;
    }

    protected override void Awake() => InitSingletonInstance();

    /// <summary>Builds the event's query and starts its request; returns at once.</summary>
    public void SendEvent(ZebEvent zebEvent)
    {
        var query = zebEvent.ToGetQueryString();
        eventSent.Value?.Invoke(zebEvent.EventName);
        StartCoroutine(ApiReqHandler.SendEventRequest(query));
    }

    private void InitSingletonInstance()
    {
        if (_instance.Value is { IsDestroyed: false } other && other != this)
        {
            Destroy(gameObject);
            return;
        }

        _instance.Value = this;
    }
}
