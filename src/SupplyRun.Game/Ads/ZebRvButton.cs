namespace SupplyRun.Game.Ads;

/// <summary>The services layer's rewarded-video button; <see cref="RoundEndInterHandler"/> listens to one.</summary>
public sealed class ZebRvButton : RewardedVideoButton
{
}
