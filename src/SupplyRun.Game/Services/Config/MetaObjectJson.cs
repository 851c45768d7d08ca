using System.Text.Json.Serialization;

namespace SupplyRun.Game.Services.Config;

/// <summary>One ad unit's identifiers; the mediation SDK loads <see cref="android_id"/>.</summary>
public sealed class MetaObjectJson
{
    public string android_id { get; set; } = "";

    /// <summary>Not read by the game, so any value here is accepted.</summary>
    [JsonConverter(typeof(AnyValueAsText))]
    public string ios_id { get; set; } = "";
}
