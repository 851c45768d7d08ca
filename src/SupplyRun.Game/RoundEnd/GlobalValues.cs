namespace SupplyRun.Game.RoundEnd;

/// <summary>Values that live for the whole app process and are never saved.</summary>
public static class GlobalValues
{
    /// <summary>End-screen dismissals since launch or since the last interstitial closed.</summary>
    public static int dismissCount;
}
