using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace SupplyRun.Server.Dashboard;

/// <summary>The panels' answers as the page reads them (camelCase names), written by code generated at compile time.</summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(OverviewPanel))]
[JsonSerializable(typeof(DailyPanel))]
[JsonSerializable(typeof(FunnelPanel))]
[JsonSerializable(typeof(AdsPanel))]
[JsonSerializable(typeof(MilestonesPanel))]
[JsonSerializable(typeof(SessionLengthsPanel))]
[JsonSerializable(typeof(AudiencePanel))]
[JsonSerializable(typeof(LatestPanel))]
internal sealed partial class DashboardJson : JsonSerializerContext
{
    /// <summary>Texts are written as they are (the page escapes what it shows), not as \u escapes.</summary>
    public static DashboardJson Answers { get; } = new(new JsonSerializerOptions(JsonSerializerDefaults.Web)
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });
}
