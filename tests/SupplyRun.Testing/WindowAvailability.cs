using SupplyRun.Engine.Raylib.Hosting;
using SupplyRun.Engine.Scenes;
using Xunit;

namespace SupplyRun.Testing;

/// <summary>
/// Opens the real window for a test, or skips the test with the reason when no display can be had.
/// Under <c>CI=true</c> a missing display fails instead: CI runs the tests under Xvfb and must draw.
/// </summary>
public static class WindowAvailability
{
    /// <summary>The test collection of the tests that open a window (each test project defines it to run alone).</summary>
    public const string Collection = "Window";

    /// <summary>Skips (or, under CI, fails) when there is no display to open a window on.</summary>
    public static void RequireDisplay()
    {
        if (OperatingSystem.IsLinux()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Unavailable("No display: neither DISPLAY nor WAYLAND_DISPLAY is set (run the tests under xvfb-run).");
        }
    }

    public static WindowHost Open(IReadOnlyList<SceneDefinition> scenes, WindowHostOptions options)
    {
        RequireDisplay();
        try
        {
            return new WindowHost(scenes, options);
        }
        catch (WindowUnavailableException exception)
        {
            Unavailable(exception.Message);
            throw;
        }
    }

    public static void Unavailable(string reason)
    {
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
        {
            Assert.Fail("CI=true needs a display for the window tests. " + reason);
        }

        Skip.If(true, reason);
    }
}
