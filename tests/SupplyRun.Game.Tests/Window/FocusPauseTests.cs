/*
 * Minimises and restores a real game window through X commands and checks that distance and game
 * time hold still in between. The test starts a window manager, opens the game under it, waits for
 * focus and only then starts the run. The commands act from outside the frame loop, so StepUntil
 * drives frames until each change shows in the host's pause state.
 */
using System.Diagnostics;
using SupplyRun.Engine.Raylib.Hosting;
using SupplyRun.Engine.Timing;
using SupplyRun.Game.Run;

namespace SupplyRun.Game.Tests.Window;

/// <summary>
/// The window minimised and brought back under a window manager (a bare X server sends no focus changes):
/// the run stands still while the window is away and goes on where it stood.
/// </summary>
[Collection(WindowAvailability.Collection)]
public sealed class FocusPauseTests
{
    private const string Title = "Supply Run focus";

    [SkippableFact]
    public void A_minimised_window_stands_the_run_still_and_resumes_it_where_it_stood()
    {
        WindowAvailability.RequireDisplay();
        XPointer.RequireAllowed();
        // Disposal runs in reverse order, so the game window closes before its window manager is
        // stopped.
        using var windowManager = WindowManager.Start();
        using var game = WindowedGame.Open(new WindowHostOptions { Width = 450, Height = 800, Title = Title, Audio = false }, seed: 5);
        var host = game.Host;
        // The name is matched as a pattern: the anchors keep out windows whose title merely
        // contains this text.
        var window = XTool.Run("search", "--sync", "--limit", "1", "--name", "^" + Title + "$").Trim().Split('\n')[0];
        XTool.Run("windowactivate", "--sync", window);
        // A pause already in force here would satisfy the wait after the minimise before that had
        // any effect.
        StepUntil(host, () => Engine.Device.Application.isFocused && !Engine.Hosting.HostPause.isPaused, "the window to have focus");
        var gm = GameManager.gm;
        game.StartAndDrive();
        host.Step(30);


        XTool.Run("windowminimize", "--sync", window);
        StepUntil(host, () => Engine.Hosting.HostPause.isPaused, "the minimised window to pause the game");
        // Read only once the pause holds, as frames stepped while waiting for it can still move
        // the truck.
        var distance = gm.player.distanceTraveled;
        var gameTime = Time.time;
        host.Step(120);
        Assert.Equal(distance, gm.player.distanceTraveled);
        Assert.Equal(gameTime, Time.time);
        Assert.False(gm.player.gameOver);

        XTool.Run("windowactivate", "--sync", window);
        StepUntil(host, () => !Engine.Hosting.HostPause.isPaused, "the window brought back to resume the game");
        host.Step(30);
        Assert.True(gm.player.distanceTraveled > distance);
    }

    private static void StepUntil(WindowHost host, Func<bool> condition, string what)
    {
        // At most 1200 frames, which is 20 s at 60 a second; a condition that already holds costs
        // no frame.
        for (var frame = 0; frame < 20 * 60 && !condition(); frame++)
        {
            Assert.True(host.Step(), "The window closed while waiting for " + what + ".");
        }

        Assert.True(condition(), $"Not reached within 20 s: {what} (paused for {Engine.Hosting.HostPause.reasons}, focused {Engine.Device.Application.isFocused}, started {GameManager.gm.gameStarted}).");
    }

    /// <summary>A window manager on this display for the test, started here and stopped after it.</summary>
    private sealed class WindowManager : IDisposable
    {
        private readonly Process process;

        private WindowManager(Process process) => this.process = process;

        public static WindowManager Start()
        {
            if (!File.Exists("/usr/bin/openbox"))
            {
                WindowAvailability.Unavailable("openbox is not installed: minimising and restoring the window needs a window manager.");
            }

            var start = new ProcessStartInfo("openbox") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add("--sm-disable");
            var process = Process.Start(start) ?? throw new InvalidOperationException("openbox did not start.");
            // Both redirected streams are read and dropped, because a full pipe would block the
            // process on its next write.
            process.OutputDataReceived += static (_, _) => { };
            process.ErrorDataReceived += static (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return new WindowManager(process);
        }

        public void Dispose()
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(5000);
            }

            process.Dispose();
        }
    }
}
