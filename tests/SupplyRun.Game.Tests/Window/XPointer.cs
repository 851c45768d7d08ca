using System.Diagnostics;
using System.Globalization;

namespace SupplyRun.Game.Tests.Window;

/// <summary>
/// The X server's own pointer, moved and pressed through xdotool (XTest), so the window receives real mouse
/// events exactly as from a player's mouse. Coordinates are window pixels, origin at the top-left.
/// </summary>
internal sealed class XPointer
{
    private readonly string window;

    private XPointer(string window) => this.window = window;

    /// <summary>
    /// Finds the window by its title; skips (or fails under CI) when xdotool is missing. On a desktop the test
    /// would take over the player's own pointer for most of a minute, so it runs only on a virtual display
    /// (CI, xvfb-run) or when asked with SUPPLYRUN_POINTER_TESTS=1.
    /// </summary>
    public static XPointer ForWindow(string title)
    {
        RequireAllowed();
        if (!File.Exists("/usr/bin/xdotool") && !File.Exists("/usr/local/bin/xdotool"))
        {
            WindowAvailability.Unavailable("xdotool is not installed: the played run needs it to move the X pointer.");
        }

        var found = Run("search", "--sync", "--limit", "1", "--name", "^" + title + "$").Trim();
        Assert.False(string.IsNullOrEmpty(found), "The window \"" + title + "\" was not found by xdotool.");
        return new XPointer(found.Split('\n')[0]);
    }

    /// <summary>Skips the test when moving the pointer would take over a player's desktop.</summary>
    public static void RequireAllowed()
    {
        if (!OnVirtualDisplayOrAsked())
        {
            Skip.If(true, "The played run moves the X pointer: run it under xvfb-run, or set SUPPLYRUN_POINTER_TESTS=1 to let it use this desktop's pointer.");
        }
    }

    private static bool OnVirtualDisplayOrAsked() =>
        string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase)
        || Environment.GetEnvironmentVariable("SUPPLYRUN_POINTER_TESTS") == "1"
        || (Environment.GetEnvironmentVariable("XAUTHORITY") ?? "").Contains("xvfb-run", StringComparison.Ordinal);

    public void MoveTo(int x, int y) => Run("mousemove", "--window", window, Text(x), Text(y));

    public void MoveBy(int dx, int dy) => Run("mousemove_relative", "--", Text(dx), Text(dy));

    public void Down() => Run("mousedown", "1");

    public void Up() => Run("mouseup", "1");

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Run(params string[] args) => XTool.Run(args);
}

/// <summary>Runs xdotool and returns what it printed; a failure fails the test.</summary>
internal static class XTool
{
    public static string Run(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start.");
        var output = process.StandardOutput.ReadToEnd();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {error}");
        return output;
    }
}
