namespace SupplyRun.Game.Services.Config;

/// <summary>The monetisation part of the configuration document.</summary>
public sealed class MonetizationJson
{
    public MediationJson mediation { get; set; } = new();
}
