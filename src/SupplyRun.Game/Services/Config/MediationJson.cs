using System.Text.Json.Serialization;

namespace SupplyRun.Game.Services.Config;

/// <summary>The mediation set-up; its name is not used.</summary>
public sealed class MediationJson
{
    /// <summary>Not read by the game, so any value here is accepted.</summary>
    [JsonConverter(typeof(AnyValueAsText))]
    public string name { get; set; } = "";

    public MediationMetaJson meta { get; set; } = new();
}
