namespace SupplyRun.Server.Tests.Support;

/// <summary>Builds event queries the way the game writes them: every field, in order, each value percent-encoded.</summary>
public static class EventQuery
{
    public const string Path = "/pendra/sendEvent/tolve/events";
    public const string ListPath = Path + "/list";

    /// <summary>The values of a plausible "SESSION_START", keyed by field.</summary>
    public static Dictionary<string, string> Sample(string eventName = "SESSION_START", string comment = "") => new()
    {
        ["game_name"] = "Sample Runner",
        ["game_version"] = "1.2.0",
        ["event"] = eventName,
        ["event_num_value"] = "-1",
        ["comment"] = comment,
        ["created_at_utc"] = "2024-03-05 14:07:09.042",
        ["created_at_local"] = "2024-03-05 15:07:09.042",
        ["created_at"] = "2024-03-05 14:07:09.042",
        ["user_uid"] = "0f8c2d1e-4b7a-4c3e-9d21-5a6b7c8d9e0f",
        ["session_uid"] = "9a1b2c3d-4e5f-4a6b-8c7d-0e1f2a3b4c5d",
        ["os_info"] = "OS 13",
        ["system_lang"] = "English",
        ["idfa"] = "7d3f1a2b-6c5e-4f8a-9b0d-1e2f3a4b5c6d",
        ["os_version"] = "",
        ["device_model"] = "Model A1",
        ["device_name"] = "My phone",
        ["ab_test"] = "",
    };

    public static readonly string[] Fields =
    [
        "game_name", "game_version", "event", "event_num_value", "comment", "created_at_utc", "created_at_local",
        "created_at", "user_uid", "session_uid", "os_info", "system_lang", "idfa", "os_version", "device_model",
        "device_name", "ab_test",
    ];

    /// <summary>The query of the given values, keys in the game's order, percent-encoded as the game encodes them.</summary>
    public static string Encode(IReadOnlyDictionary<string, string> values) =>
        string.Join('&', Fields.Where(values.ContainsKey).Select(key => key + "=" + Uri.EscapeDataString(values[key])));

    public static string Target(IReadOnlyDictionary<string, string> values) => Path + "?" + Encode(values);
}
