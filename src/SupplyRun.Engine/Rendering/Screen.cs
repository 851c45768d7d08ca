namespace SupplyRun.Engine.Rendering;

/// <summary>The size of the game view in pixels (the letterboxed 9:16 area of the window).</summary>
public static class Screen
{
    public static int width { get; internal set; } = 540;

    public static int height { get; internal set; } = 960;

    internal static void SetSize(int newWidth, int newHeight)
    {
        width = Math.Max(1, newWidth);
        height = Math.Max(1, newHeight);
    }

    internal static void Reset() => SetSize(540, 960);
}
