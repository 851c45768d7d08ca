namespace SupplyRun.Game.Services.Config;

/// <summary>The mediation set-up; its name is not used.</summary>
public sealed class MediationJson
{
    public string name { get; set; } = "";

    public MediationMetaJson meta { get; set; } = new();
}
