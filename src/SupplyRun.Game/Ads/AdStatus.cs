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
