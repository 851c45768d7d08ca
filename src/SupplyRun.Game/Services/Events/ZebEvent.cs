using System.Globalization;
using System.Text;
using SupplyRun.Engine.Hosting;
using SupplyRun.Game.Services.Identity;

namespace SupplyRun.Game.Services.Events;

/// <summary>
/// An analytics event: a name, a value (−1 when it has none) and a comment ("" for most), stamped with the UTC
/// and local time of its construction. Sent as the query string of one GET to the events server. A value, so
/// that making one and handing it over allocates nothing.
/// </summary>
public readonly struct ZebEvent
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
        var query = queryBuilder ??= new StringBuilder(1024);
        WriteQuery(query);
        return query.ToString();
    }

    // Built by the one sender into its own builder; tests and tools use one builder per thread.
    [ThreadStatic]
    private static StringBuilder? queryBuilder;

    /// <summary>Writes <see cref="ToGetQueryString"/> into <paramref name="query"/> (cleared first), without making a string.</summary>
    internal void WriteQuery(StringBuilder query)
    {
        var user = User ?? throw new InvalidOperationException("ZebEvent.User must be set before an event is sent.");
        query.Clear();
        Span<char> printed = stackalloc char[64];
        QueryEncoding.AppendField(query, "game_name=", DeviceInfo.productName);
        QueryEncoding.AppendField(query, "&game_version=", DeviceInfo.appVersion);
        QueryEncoding.AppendField(query, "&event=", _eventName);
        QueryEncoding.AppendField(query, "&event_num_value=", Print(_eventNumValue, "G7", printed));
        QueryEncoding.AppendField(query, "&comment=", _comment);
        QueryEncoding.AppendField(query, "&created_at_utc=", Print(_createdAtUtc, DateFormat, printed));
        QueryEncoding.AppendField(query, "&created_at_local=", Print(_createdAtLocal, DateFormat, printed));
        QueryEncoding.AppendField(query, "&created_at=", Print(_createdAtUtc, DateFormat, printed));
        query.Append('&');
        user.AppendQuery(query);
    }

    private static ReadOnlySpan<char> Print<T>(T value, string format, Span<char> room)
        where T : ISpanFormattable =>
        value.TryFormat(room, out var written, format, CultureInfo.InvariantCulture)
            ? room[..written]
            : value.ToString(format, CultureInfo.InvariantCulture);
}
