using SupplyRun.Composition;
using SupplyRun.Engine.Raylib.Hosting;
using SupplyRun.Engine.Rendering;
using SupplyRun.Engine.Storage;
using SupplyRun.Game.Combat;
using SupplyRun.Game.Run;
using SupplyRun.Game.Scenes;
using Xunit.Abstractions;

namespace SupplyRun.Game.Tests.Window;

/// <summary>
/// A run played in the real window, booted in this process through the same start-up path as the executable
/// (<see cref="ServicesBootstrap"/> starting the embedded server while a <see cref="WindowHost"/> over the game's
/// build list opens and shows the loading scene), driven by the X server's pointer: a click on the start control, drags that steer, the turret's
/// first kill, the end of the run. Screenshots of the menu, the run and the end screen go to the test output.
/// </summary>
[Collection(WindowAvailability.Collection)]
public sealed class PlayedRunTests(ITestOutputHelper output)
{
    private const string Title = "Supply Run played run";
    private const int Width = 450;
    private const int Height = 800;

    [SkippableFact]
    public async Task A_run_played_with_the_mouse_starts_kills_a_zombie_ends_and_each_screen_is_drawn()
    {
        WindowAvailability.RequireDisplay();
        XPointer.RequireAllowed();
        EngineContext.EnsureCurrent();
        var folder = Path.Combine(Path.GetTempPath(), "supplyrun-played-" + Guid.NewGuid().ToString("N"));
        var shots = Path.Combine(AppContext.BaseDirectory, "screenshots", "played-run");
        Directory.CreateDirectory(shots);
        var settings = ServicesBootstrap.ReadSettings(["--DataDir", folder]);
        var started = ServicesBootstrap.StartBehindLoadingScene(settings);
        try
        {
            // From here on everything runs on this thread: the window's GL context belongs to it.
            Play(settings, shots);
        }
        finally
        {
            await Task.WhenAny(started);
            await ServicesBootstrap.StopAsync();
            TryDelete(folder);
        }
    }

    private void Play(Game.Services.Settings.ServiceSettings settings, string shots)
    {
        using var host = WindowAvailability.Open(BuildList.Scenes, new WindowHostOptions { Width = Width, Height = Height, Title = Title, Audio = false });
        ServicesBootstrap.OpenSaveStore(settings);
        KeyValueStore.SetInt(SavedKeys.FirstTime, 1); // a returning player: no onboarding over the menu
        host.Boot();
        var pointer = XPointer.ForWindow(Title);

        // The loading scene shows while the embedded server starts, opens the game scene and hides itself 3 s later.
        StepUntil(host, () => SceneManager.GetActiveScene().buildIndex == BuildList.GameSceneIndex, 20, "the game scene opens");
        StepUntil(host, () => GameObject.Find("LoadingCanvas") == null && GameObject.Find("StartButton") != null, 10, "the loading screen goes away");
        host.Step(30);
        var menu = Shot(host, shots, "1-menu.png");
        DrawnScene.AssertDrawn(menu, "the menu");

        // A real click on the start control: press and release on separate frames, as a hand would.
        var (startX, startY) = WindowPoint(GameObject.Find("StartButton")!.rectTransform!);
        pointer.MoveTo(startX, startY);
        host.Step(2);
        pointer.Down();
        host.Step(3);
        pointer.Up();
        StepUntil(host, () => GameManager.gm.gameStarted, 5, "the click on the start control starts the run");
        StepUntil(host, () => GameManager.gm.player.moving, 20, "the start boost ends");

        // Hold the button in the middle of the road and steer towards the nearest zombie ahead, so the turret meets them.
        pointer.MoveTo(Width / 2, (Height * 2) / 3);
        host.Step(2);
        pointer.Down();
        var killFrame = SteerUntil(host, pointer, () => GameManager.gm.enemyValue > 0, 60, "the turret kills a zombie");
        host.Step(20);
        var run = Shot(host, shots, "2-run.png");
        DrawnScene.AssertDrawn(run, "the run");
        Assert.True(DrawnScene.ChangedShare(menu, run) > 0.05, "The run screenshot looks like the menu.");

        // Keep driving into the zombies; should the turret keep winning, it is switched off so one gets through.
        if (!SteerUntil(host, pointer, () => GameManager.gm.player.gameOver, 30, null).HasValue)
        {
            GameManager.gm.player.turret!.gameObject.SetActive(false);
            SteerUntil(host, pointer, () => GameManager.gm.player.gameOver, 60, "the run ends");
        }

        pointer.Up();
        StepUntil(host, () => GameManager.gm.endScreen.activeSelf, 10, "the end screen opens");
        StepUntil(host, () => GameObject.Find("NoThanksButton") != null, 20, "the end screen's buttons");
        host.Step(60);
        var end = Shot(host, shots, "3-end.png");
        DrawnScene.AssertDrawn(end, "the end screen");
        Assert.True(DrawnScene.ChangedShare(run, end) > 0.05, "The end screen screenshot looks like the run.");
        output.WriteLine($"First kill on frame {killFrame}, run ended by {GameManager.gm.loseCondition}; screenshots in {shots}");
    }

    /// <summary>Steers with the held pointer towards the nearest live zombie ahead until the condition holds; the frame, or null after the time.</summary>
    private static int? SteerUntil(WindowHost host, XPointer pointer, Func<bool> condition, double seconds, string? what)
    {
        var frames = (int)(seconds * 60);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
            {
                return host.FrameCount;
            }

            if (i % 6 == 0 && Nearest() is { } target && Camera.main is { } camera)
            {
                var truck = camera.WorldToScreenPoint(GameManager.gm.player.transform.position);
                var aim = camera.WorldToScreenPoint(target);
                var dx = (int)Math.Clamp(aim.X - truck.X, -12f, 12f);
                if (dx != 0)
                {
                    pointer.MoveBy(dx, 0);
                }
            }

            Assert.True(host.Step(), "The window closed during the run.");
        }

        Assert.True(what == null, $"Not reached within {seconds} s: {what}. {RunState()}");
        return null;
    }

    /// <summary>What the run looks like, for a failure's message.</summary>
    private static string RunState()
    {
        var gm = GameManager.gm;
        var truck = gm.player.transform.position;
        var live = GameObject.FindObjectsOfType<Enemy>().Count(e => !e.dead);
        var ahead = Nearest() is { } target ? $"nearest ahead at {target.X:0.0}, {target.Y - truck.Y:0.0} m" : "none ahead";
        return $"Run: started {gm.gameStarted}, moving {gm.player.moving}, over {gm.player.gameOver} ({gm.loseCondition}); truck at x {truck.X:0.0}; "
            + $"{live} live zombies, {ahead}; turret on {gm.player.turret?.gameObject.activeInHierarchy}; kills paid {gm.enemyValue}.";
    }

    private static Vector3? Nearest()
    {
        var truck = GameManager.gm.player.transform.position;
        Vector3? best = null;
        foreach (var enemy in GameObject.FindObjectsOfType<Enemy>())
        {
            var position = enemy.transform.position;
            if (!enemy.dead && position.Y > truck.Y && (best == null || position.Y < best.Value.Y))
            {
                best = position;
            }
        }

        return best;
    }

    private static void StepUntil(WindowHost host, Func<bool> condition, double seconds, string what)
    {
        var frames = (int)(seconds * 60);
        for (var i = 0; i < frames && !condition(); i++)
        {
            Assert.True(host.Step(), "The window closed: " + what);
        }

        Assert.True(condition(), $"Not reached within {seconds} s: {what}.");
    }

    /// <summary>The centre of a UI element in window pixels (origin top-left); the 450 x 800 window is all view.</summary>
    private static (int X, int Y) WindowPoint(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2f;
        return ((int)centre.X, Screen.height - (int)centre.Y);
    }

    private Texture2D Shot(WindowHost host, string folder, string name)
    {
        var path = Path.Combine(folder, name);
        host.SaveScreenshot(path);
        output.WriteLine("Screenshot: " + path);
        return host.CaptureScreenshot();
    }

    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (IOException)
        {
            // The embedded server's database may still be closing; the system cleans temporary folders.
        }
    }
}
