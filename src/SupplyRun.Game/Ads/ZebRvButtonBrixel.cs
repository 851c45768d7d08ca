namespace SupplyRun.Game.Ads;

/// <summary>The rewarded-video button of the game's own screens (the end screen, the offline-earnings dialog).</summary>
public sealed class ZebRvButtonBrixel : RewardedVideoButton
{
}
