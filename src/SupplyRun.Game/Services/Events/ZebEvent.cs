using System.Globalization;
using SupplyRun.Engine.Hosting;
using SupplyRun.Game.Services.Identity;

namespace SupplyRun.Game.Services.Events;

/// <summary>
/// An analytics event: a name, a value (−1 when it has none) and a comment ("" for most), stamped with the UTC
/// and local time of its construction. Sent as the query string of one GET to the events server.
/// </summary>
public sealed class ZebEvent
{
    /// <summary>The wire format of the three time fields.</summary>
    public const string DateFormat = "yyyy-MM-dd HH:mm:ss.fff";

    /// <summary>The user whose fields every event carries; set by the services manager on creation.</summary>
    private static readonly ContextLocal<ZebUser?> userOfHost = new();

    public static ZebUser? User
    {
        get => userOfHost.Value;
        set => userOfHost.Value = value;
    }

    private readonly string _comment;
    private readonly string _eventName;
    private readonly float _eventNumValue;
    private readonly DateTime _createdAtUtc;
    private readonly DateTime _createdAtLocal;

    public ZebEvent(string eventName, float eventNumValue, string comment)
    {
        _eventName = eventName;
        _eventNumValue = eventNumValue;
        _comment = comment;
        (_createdAtUtc, _createdAtLocal) = EventStamps.Next();
    }

    public string EventName => _eventName;

    /// <summary>The event's fields, then "&amp;" and the user's fields, every value percent-encoded.</summary>
    public string ToGetQueryString()
    {
        var user = User ?? throw new InvalidOperationException("ZebEvent.User must be set before an event is sent.");
        return "game_name=" + QueryEncoding.Encode(DeviceInfo.productName)
            + "&game_version=" + QueryEncoding.Encode(DeviceInfo.appVersion)
            + "&event=" + QueryEncoding.Encode(_eventName)
            + "&event_num_value=" + QueryEncoding.Encode(_eventNumValue.ToString("G7", CultureInfo.InvariantCulture))
            + "&comment=" + QueryEncoding.Encode(_comment)
            + "&created_at_utc=" + QueryEncoding.Encode(Format(_createdAtUtc))
            + "&created_at_local=" + QueryEncoding.Encode(Format(_createdAtLocal))
            + "&created_at=" + QueryEncoding.Encode(Format(_createdAtUtc))
            + "&" + user.ToGetQueryString();
    }

    private static string Format(DateTime time) => time.ToString(DateFormat, CultureInfo.InvariantCulture);
}
