namespace SupplyRun.Game.Tuning;

/// <summary>Values of the game manager: money, the onboarding and the test overlay.</summary>
public static class RunTuning
{
    /// <summary>Shows a frames-per-second label in the corner.</summary>
    public static bool Testing = false;

    /// <summary>Cash granted to a first game that has none.</summary>
    public static int InitialMoney = 100;

    /// <summary>
    /// Bytes allocated since the last garbage collection after which the end screen takes one (see
    /// <c>RunEndCollection</c>). A run allocates about 400 KB, most of it in its reload, so this is one collection
    /// in about ten runs: well inside the collector's own young-generation budget (16 MB on the development
    /// machine), so that its collection does not come first, in a reload.
    /// </summary>
    public static long CollectAtRunEndAfterBytes = 4L * 1024 * 1024;
}
