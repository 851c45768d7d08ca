namespace SupplyRun.Bench.Server;

/// <summary>A realistic event query, as the game sends it: a unique text goes between the two halves, in the comment.</summary>
internal static class SampleEvent
{
    public const string Before = "game_name=Supply%20Run&game_version=1.0.0&event=AD_FAILED_INTER&event_num_value=2&comment=error%20message%3A%20no%20fill%20";
    public const string After = "&created_at_utc=2025-06-01%2012%3A30%3A45.123&created_at_local=2025-06-01%2014%3A30%3A45.123"
        + "&created_at=2025-06-01%2012%3A30%3A45.123&user_uid=0f8c2d1e-4b7a-4c3e-9d21-5a6b7c8d9e0f"
        + "&session_uid=9a1b2c3d-4e5f-4a6b-8c7d-0e1f2a3b4c5d&os_info=Linux%206.1&system_lang=English"
        + "&idfa=7d3f1a2b-6c5e-4f8a-9b0d-1e2f3a4b5c6d&os_version=&device_model=Desktop&device_name=bench%20host&ab_test=";

}
