using SupplyRun.Server.Http;
using SupplyRun.Server.Storage;

namespace SupplyRun.Server.Events;

/// <summary>The fields of an analytics event's query, in the order the game writes them.</summary>
internal static class EventFields
{
    public const string EventName = "event";
    public const string Comment = "comment";
    public const string CreatedAtUtc = "created_at_utc";

    /// <summary>Longest decoded value of a field; comments carry SDK error messages and get more room.</summary>
    public const int MaxValueLength = 1024;
    public const int MaxCommentLength = 4096;

    public static readonly IReadOnlyList<string> Keys =
    [
        "game_name",
        "game_version",
        EventName,
        "event_num_value",
        Comment,
        CreatedAtUtc,
        "created_at_local",
        "created_at",
        "user_uid",
        "session_uid",
        "os_info",
        "system_lang",
        "idfa",
        "os_version",
        "device_model",
        "device_name",
        "ab_test",
    ];

    public static StoredTable Table { get; } = new("events", Keys, EventName, CreatedAtUtc);

    /// <summary>The keys as the query reader looks them up.</summary>
    public static QueryFields Query { get; } = new(Keys);

    public static int EventNameIndex { get; } = Query.IndexOf(EventName)!.Value;

    public static int MaxLength(string key) => key == Comment ? MaxCommentLength : MaxValueLength;
}
