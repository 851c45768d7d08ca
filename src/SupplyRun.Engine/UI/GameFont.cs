namespace SupplyRun.Engine.UI;

/// <summary>The TrueType font every <see cref="Text"/> is drawn with, shipped beside the game with its licence.</summary>
public static class GameFont
{
    /// <summary>DejaVu Sans Bold (Bitstream Vera licence, see Fonts/LICENSE.txt).</summary>
    public const string FileName = "DejaVuSans-Bold.ttf";

    /// <summary>Where the font lies in the build output.</summary>
    public static string Path => System.IO.Path.Combine(AppContext.BaseDirectory, "Fonts", FileName);
}
