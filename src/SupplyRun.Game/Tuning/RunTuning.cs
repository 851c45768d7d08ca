namespace SupplyRun.Game.Tuning;

/// <summary>Values of the game manager: money, the onboarding and the test overlay.</summary>
public static class RunTuning
{
    /// <summary>Shows a frames-per-second label in the corner.</summary>
    public static bool Testing = false;

    /// <summary>Cash granted to a first game that has none.</summary>
    public static int InitialMoney = 100;
}
