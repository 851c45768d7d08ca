using System.Globalization;

namespace SupplyRun.Game.Progression;

/// <summary>Short number labels for cash and prices.</summary>
public static class TextConverter
{
    private static readonly string[] Suffixes = ["", "K", "M", "B", "T"];

    /// <summary>The number with a thousands suffix and up to <paramref name="characters"/> decimals.</summary>
    public static string NumToText(float n, int characters)
    {
        var step = 0;
        var value = (double)n;
        while (Math.Abs(value) >= 1000d && step < Suffixes.Length - 1)
        {
            value /= 1000d;
            step++;
        }
        var decimals = step == 0 ? 0 : Math.Max(characters, 0);
        return value.ToString("F" + decimals.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture) + Suffixes[step];
    }
}
