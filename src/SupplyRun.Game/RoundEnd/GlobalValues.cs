using SupplyRun.Engine.Hosting;

namespace SupplyRun.Game.RoundEnd;

/// <summary>Values that live as long as the running game (its host) and are never saved.</summary>
public static class GlobalValues
{
    /// <summary>End-screen dismissals since launch or since the last interstitial closed.</summary>
    private static readonly ContextLocal<int> dismissals = new();

    public static int dismissCount
    {
        get => dismissals.Value;
        set => dismissals.Value = value;
    }
}
