using System.Globalization;

namespace SupplyRun.Game.Run;

/// <summary>How long the player was away, as the welcome-back dialog says it: "Away 42 min", "Away 3 h 05 min", "Away 2 d 07 h".</summary>
public static class AwayTime
{
    public static string Describe(long minutes)
    {
        var m = Math.Max(0, minutes);
        var text = m < 60 ? $"{m} min"
            : m < 24 * 60 ? $"{m / 60} h {m % 60:00} min"
            : $"{m / (24 * 60)} d {m / 60 % 24:00} h";
        return "Away " + text.ToString(CultureInfo.InvariantCulture);
    }
}
