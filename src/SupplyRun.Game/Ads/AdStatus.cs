namespace SupplyRun.Game.Ads;

/// <summary>The status of an ad unit. Only <see cref="Idle"/> and <see cref="Ready"/> are ever entered.</summary>
public enum AdStatus
{
    Idle = 0,
    Loading = 1,
    Ready = 2,
    Showing = 3,
    Failed = 4,
}

/// <summary>The names of the statuses, as their events report them, without making a string each time.</summary>
public static class AdStatusNames
{
    public static string Of(AdStatus status) => status switch
    {
        AdStatus.Idle => nameof(AdStatus.Idle),
        AdStatus.Loading => nameof(AdStatus.Loading),
        AdStatus.Ready => nameof(AdStatus.Ready),
        AdStatus.Showing => nameof(AdStatus.Showing),
        AdStatus.Failed => nameof(AdStatus.Failed),
        _ => status.ToString(),
    };
}
