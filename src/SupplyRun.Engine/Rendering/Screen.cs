using SupplyRun.Engine.Hosting;

namespace SupplyRun.Engine.Rendering;

/// <summary>The size of the game view in pixels (the letterboxed 9:16 area of the window).</summary>
public static class Screen
{
    private static State S => EngineContext.Current.Screen;

    public static int width => S.width;

    public static int height => S.height;

    internal static void SetSize(int newWidth, int newHeight)
    {
        newWidth = Math.Max(1, newWidth);
        newHeight = Math.Max(1, newHeight);
        var s = S;
        if (newWidth == s.width && newHeight == s.height)
        {
            return;
        }

        s.width = newWidth;
        s.height = newHeight;
        Scenes.Transform.LayoutChanged();
        UI.Canvas.ScreenChanged();
    }

    /// <summary>The game view of one host.</summary>
    internal sealed class State
    {
        public int width = 540;
        public int height = 960;
    }
}
