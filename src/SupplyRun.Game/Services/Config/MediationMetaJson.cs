using System.Text.Json.Serialization;

namespace SupplyRun.Game.Services.Config;

/// <summary>The three ad units of the mediation.</summary>
public sealed class MediationMetaJson
{
    /// <summary>Not read by the game, so any value here is accepted.</summary>
    [JsonConverter(typeof(AnyValueAsText))]
    public string name { get; set; } = "";

    public MetaObjectJson banner { get; set; } = new();

    public MetaObjectJson inter { get; set; } = new();

    public MetaObjectJson rv { get; set; } = new();
}
