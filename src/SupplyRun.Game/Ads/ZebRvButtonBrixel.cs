namespace SupplyRun.Game.Ads;

/// <summary>A button offering a rewarded video; reports to its listeners when the video closes.</summary>
public sealed class ZebRvButtonBrixel : Behaviour
{
    public bool HandleButtonState = true;

    /// <summary>Raised once per close of a video this button started: (shouldGiveReward, multiplier).</summary>
    public Action<bool, int>? OnRvShown;

    public int RvMultiplier = 2;
}
