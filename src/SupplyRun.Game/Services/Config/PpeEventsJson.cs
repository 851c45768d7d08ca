namespace SupplyRun.Game.Services.Config;

/// <summary>An entry of progress marks; entries named "DISTANCE_REACHED" are the distance milestones.</summary>
public sealed class PpeEventsJson
{
    public string name { get; set; } = "";

    /// <summary>Followed by a mark's decimal value, the name of the event sent for it.</summary>
    public string prefix { get; set; } = "";

    public List<int> marks { get; set; } = [];
}
