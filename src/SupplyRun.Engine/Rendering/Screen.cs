namespace SupplyRun.Engine.Rendering;

/// <summary>The size of the game view in pixels (the letterboxed 9:16 area of the window).</summary>
public static class Screen
{
    public static int width { get; internal set; } = 540;

    public static int height { get; internal set; } = 960;

    internal static void SetSize(int newWidth, int newHeight)
    {
        newWidth = Math.Max(1, newWidth);
        newHeight = Math.Max(1, newHeight);
        if (newWidth == width && newHeight == height)
        {
            return;
        }

        width = newWidth;
        height = newHeight;
        UI.Canvas.ScreenChanged();
    }

    internal static void Reset()
    {
        width = 540;
        height = 960;
    }
}
