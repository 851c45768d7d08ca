/*
 * Each test opens a host through WindowAvailability, boots it, steps some frames and inspects
 * captured pixels, log notes or quit counts. Scene builds the shared picture: a sky, a crate in
 * the middle, a panel at the bottom and an outlined title at the top, with an optional callback
 * for additions. Expected positions follow from the 270 × 480 view, where the 1080-unit canvas has
 * 0.25 pixels per unit. The pixel helpers at the end compare with tolerances, because blending and
 * rounding shift colours slightly.
 */
using System.Numerics;
using SupplyRun.Engine.Raylib.Hosting;
using SupplyRun.Engine.Rendering;
using SupplyRun.Engine.Scenes;
using SupplyRun.Engine.UI;

namespace SupplyRun.Engine.Tests.Window;

/// <summary>Opens the real window (under Xvfb in CI), draws a small scene and reads back what it drew.</summary>
[Collection(WindowAvailability.Collection)]
public sealed class WindowHostTests
{
    /// <summary>
    /// The four colours lie much further apart than the helpers' tolerances, so a match identifies
    /// which object was drawn.
    /// </summary>
    private static readonly Color Sky = Color.Rgb(30, 60, 200);
    private static readonly Color Crate = Color.Rgb(220, 30, 30);
    private static readonly Color Panel = Color.Rgb(40, 200, 90);
    private static readonly Color Title = Color.Rgb(255, 220, 0);

    private static readonly WindowHostOptions Small = new() { Width = 270, Height = 480, Audio = false, Title = "Supply Run test" };

    /// <summary>
    /// The extra callback runs last, inside the scene's own build, so it can find the canvas and
    /// the objects created before it.
    /// </summary>
    private static SceneDefinition Scene(Action? extra = null) => new("Window", () =>
    {
        var camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        camera.backgroundColor = Sky;

        var texture = new Texture2D(16, 16, "Crate");
        for (var y = 0; y < 16; y++)
        {
            for (var x = 0; x < 16; x++)
            {
                // White texels leave the renderer's colour unchanged when the two are multiplied,
                // so the crate appears in exactly its own colour.
                texture.SetPixel(x, y, Color.white);
            }
        }

        texture.Apply();
        var crate = new GameObject("Crate").AddComponent<SpriteRenderer>();
        crate.sprite = new Sprite(texture, "Crate", pixelsPerUnit: 8f);
        crate.color = Crate;

        var canvas = new GameObject("Canvas", isUi: true).AddComponent<Canvas>();
        var panel = new GameObject("Panel", isUi: true);
        panel.transform.SetParent(canvas.transform, false);
        panel.rectTransform!.SetAnchor(new Vector2(0.5f, 0f));
        panel.rectTransform.anchoredPosition = new Vector2(0f, 200f);
        panel.rectTransform.sizeDelta = new Vector2(800f, 200f);
        panel.AddComponent<Image>().color = Panel;

        var label = new GameObject("Title", isUi: true);
        label.transform.SetParent(canvas.transform, false);
        label.rectTransform!.SetAnchor(new Vector2(0.5f, 1f));
        // 200 units below the top edge is 50 pixels, and the height of 200 units is 50 pixels, so
        // the title's band is rows 25 to 75.
        label.rectTransform.anchoredPosition = new Vector2(0f, -200f);
        label.rectTransform.sizeDelta = new Vector2(1000f, 200f);
        var text = label.AddComponent<Text>();
        text.text = "SUPPLY $ RUN";
        text.fontSize = 150f;
        text.color = Title;
        text.outline = true;
        extra?.Invoke();
    });

    [SkippableFact]
    public void The_window_draws_the_scene_and_the_screenshot_shows_it()
    {
        using var host = WindowAvailability.Open([Scene()], Small);
        host.Boot();
        host.Step(10);
        var shot = host.CaptureScreenshot();
        // Written for a person to look at; no assertion reads it.
        host.SaveScreenshot(Path.Combine(AppContext.BaseDirectory, "window-test.png"));

        Assert.Equal((270, 480), (shot.width, shot.height));
        // A blank frame has one colour; sky, crate, panel and title already make four.
        Assert.True(DistinctColours(shot) >= 4, $"Only {DistinctColours(shot)} distinct colours: the frame looks blank.");

        // Orthographic size 5 over 480 pixels: 48 pixels per unit, so the 2-unit crate covers 96 pixels in the middle.
        AssertNear(Crate, shot.GetPixel(135, 240));
        // The crate spans columns 87 to 183 and rows 192 to 288, so (95, 280) lies just inside its
        // lower left corner and checks the size as well as the place.
        AssertNear(Crate, shot.GetPixel(135 - 40, 240 + 40));
        AssertNear(Sky, shot.GetPixel(10, 240));

        // The panel is 400 × 100 pixels of the 1080-unit canvas at 0.25 pixels per unit, its centre 50 pixels from the bottom.
        AssertNear(Panel, shot.GetPixel(135, 480 - 50));

        // The title is drawn with the TrueType font in the top band: many pixels of its colour, and dark outline pixels.
        Assert.True(CountNear(shot, Title, 0, 80) > 150, "The title text was not drawn.");
        // Nothing else in the scene is black, so dark pixels in this band come from the outline.
        Assert.True(CountNear(shot, Color.black, 0, 80) > 50, "The title has no outline.");

        // Repainted pixels reach the screen once applied.
        var texture = GameObject.Find("Crate")!.GetComponent<SpriteRenderer>()!.sprite!.texture;
        for (var y = 0; y < texture.height; y++)
        {
            for (var x = 0; x < texture.width; x++)
            {
                // Halves red only. Multiplied by the crate's colour this gives about 0.43 instead
                // of 0.86, far outside the tolerance, so a stale texture would be noticed.
                texture.SetPixel(x, y, new Color(0.5f, 1f, 1f));
            }
        }

        texture.Apply();
        host.Step(2);
        AssertNear(new Color(Crate.r * 0.5f, Crate.g, Crate.b), host.CaptureScreenshot().GetPixel(135, 240));
    }

    [SkippableFact]
    public void A_label_whose_outline_is_not_the_baked_one_looks_like_it_and_a_fading_label_keeps_its_outline()
    {
        // Below the title: the same label with an outline a shade denser (drawn as an outline layer under the plain
        // glyphs), and lower still, the same label half faded.
        void Copies()
        {
            // The same colour as the title, so only the outline's alpha separates the two. At -400
            // units its centre is 100 pixels from the top, 50 below the title's.
            AddTitleCopy(-400f, Color.Rgb(255, 220, 0), new Color(0f, 0f, 0f, 0.86f));
            AddTitleCopy(-600f, Title.WithAlpha(0.5f), new Color(0f, 0f, 0f, 0.85f));
        }

        using var host = WindowAvailability.Open([Scene(Copies)], Small);
        host.Boot();
        host.Step(5);
        var shot = host.CaptureScreenshot();

        // The title's band is 25..75 pixels from the top; the copies are 50 and 100 pixels lower.
        var differing = 0;
        for (var y = 25; y < 75; y++)
        {
            for (var x = 0; x < 270; x++)
            {
                var a = shot.GetPixel(x, y);
                var b = shot.GetPixel(x, y + 50);
                // A pixel counts as different when its worst channel is off by more than 0.05,
                // which lets small blending differences through.
                differing += MathF.Max(MathF.Abs(a.r - b.r), MathF.Max(MathF.Abs(a.g - b.g), MathF.Abs(a.b - b.b))) > 0.05f ? 1 : 0;
            }
        }

        Assert.True(CountNear(shot, Title, 25, 75) > 150, "The title text was not drawn.");
        // The band holds 270 * 50 = 13500 pixels, so fewer than one in a hundred may differ.
        Assert.True(differing < 100, $"{differing} pixels of the layered label differ from the baked one.");
        Assert.True(CountNear(shot, new Color(0.02f, 0.04f, 0.15f), 125, 175) > 50, "The faded label lost its outline (half as dense, over the sky).");
        // Half-transparent yellow over the sky has a red of about 0.5 + 0.5 * 0.12 = 0.56, well
        // away from the title's 1.
        Assert.True(CountNear(shot, Title, 125, 175) < 20, "The faded label is drawn opaque.");
    }

    /// <summary>
    /// Repeats the title's text, font size and box, so that only height, colour and outline colour
    /// can cause a difference. It needs the canvas to exist already, which holds when it is called
    /// from the scene's extra callback.
    /// </summary>
    private static void AddTitleCopy(float y, Color color, Color outline)
    {
        var canvas = GameObject.Find("Canvas")!;
        var label = new GameObject("Copy", isUi: true);
        label.transform.SetParent(canvas.transform, false);
        label.rectTransform!.SetAnchor(new Vector2(0.5f, 1f));
        label.rectTransform.anchoredPosition = new Vector2(0f, y);
        label.rectTransform.sizeDelta = new Vector2(1000f, 200f);
        var text = label.AddComponent<Text>();
        text.text = "SUPPLY $ RUN";
        text.fontSize = 150f;
        text.color = color;
        text.outline = true;
        text.outlineColor = outline;
    }

    // The view is 270 × 480 in both windows: bars left and right in the wide one, above and below in the tall one.
    [SkippableTheory]
    [InlineData(480, 480, 105, 0)]
    [InlineData(270, 600, 0, 60)]
    public void In_a_letterboxed_window_the_view_is_drawn_between_bars_and_the_screenshot_is_what_the_window_shows(int width, int height, int viewX, int viewY)
    {
        // Only the window size changes. The view is centred, so the offsets are (480 - 270) / 2 =
        // 105 and (600 - 480) / 2 = 60.
        using var host = WindowAvailability.Open([Scene()], Small with { Width = width, Height = height });
        host.Boot();
        host.Step(5);
        var shot = host.CaptureScreenshot();
        var window = host.CaptureWindow();

        Assert.Equal((270, 480), (shot.width, shot.height));
        Assert.Equal((width, height), (window.width, window.height));
        var bar = Color.Rgb(10, 10, 12);
        // Half the offset lands in the middle of the first bar: (52, 0) in the wide window, (0,
        // 30) in the tall one. The next check mirrors the point into the opposite bar.
        AssertNear(bar, window.GetPixel(viewX / 2, viewY / 2));
        AssertNear(bar, window.GetPixel(width - 1 - (viewX / 2), height - 1 - (viewY / 2)));
        AssertNear(Sky, window.GetPixel(viewX + 5, viewY + 240));
        AssertNear(Crate, window.GetPixel(viewX + 135, viewY + 240));
        var differing = 0;
        for (var y = 0; y < 480; y++)
        {
            for (var x = 0; x < 270; x++)
            {
                var a = shot.GetPixel(x, y);
                var b = window.GetPixel(x + viewX, y + viewY);
                // The three channel differences are summed, so 0.02 allows about five steps of
                // 1/255 in total. Adding the view's offset turns a screenshot position into a
                // window position.
                differing += MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b) > 0.02f ? 1 : 0;
            }
        }

        Assert.True(differing == 0, $"{differing} pixels of the screenshot differ from the window.");
    }

    [SkippableFact]
    public void Each_scene_says_once_when_its_first_frame_is_on_screen()
    {
        var second = new SceneDefinition("Second", () => new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>());
        using var host = WindowAvailability.Open([Scene(), second], Small);
        // Capturing starts before the boot, so the first scene's note is not missed.
        using var log = new LogCapture();
        host.Boot();
        host.Step(3);
        // The index follows the order of the scenes passed to Open: 1 is "Second", 0 is "Window".
        SceneManager.LoadScene(1);
        host.Step(3);

        // A scene loaded again (a new run) is no longer the start.
        SceneManager.LoadScene(0);
        host.Step(3);

        var notes = log.Notes.Where(n => n.StartsWith(WindowHost.FirstFrameNote, StringComparison.Ordinal)).ToList();
        // The scene's name is the first word after the prefix. Comparing the whole list also
        // proves that loading "Window" again added no third note.
        Assert.Equal(["Window", "Second"], notes.Select(n => n[WindowHost.FirstFrameNote.Length..].Split(' ')[0]));
        Assert.All(notes, n => Assert.Matches(@" drawn \d+\.\d{3} s after the process started$", n));
    }

    [SkippableFact]
    public void Running_to_the_frame_limit_sends_the_quit_notice_once_and_saves_the_last_frame()
    {
        // A fresh name for each run, so a leftover file cannot pass for this run's screenshot.
        var path = Path.Combine(Path.GetTempPath(), $"supplyrun-window-{Guid.NewGuid():N}.png");
        var quits = 0;
        // The frame limit is what ends Run, and without the rate limit the five frames need not
        // wait for the clock.
        var options = Small with { MaxFrames = 5, LimitFrameRate = false, ScreenshotOnExit = path };
        try
        {
            // The host is disposed before the quits are counted, so a second notice sent while
            // closing would be caught too.
            using (var host = WindowAvailability.Open([Scene(() => new GameObject("Saver").AddComponent<QuitCounter>().onQuit = () => quits++)], options))
            {
                host.Boot();
                host.Run();

                Assert.Equal(5, host.FrameCount);
                Assert.True(host.HasQuit);
            }

            Assert.Equal(1, quits);
            Assert.True(new FileInfo(path).Length > 1000, "The screenshot file was not written.");
        }
        finally
        {
            // Deleting a file that was not written does not throw, so a failed assertion above is
            // not hidden.
            File.Delete(path);
        }
    }

    [SkippableTheory]
    [InlineData("INT")]
    [InlineData("TERM")]
    [InlineData("HUP")]
    public void A_signal_to_stop_quits_through_the_quit_notices_once(string signal)
    {
        // Only INT needs this check, and it is made before a window is opened.
        if (signal == "INT")
        {
            IgnoredSignals.RequireInterruptDeliverable();
        }

        var quits = 0;
        using var host = WindowAvailability.Open([Scene(() => new GameObject("Saver").AddComponent<QuitCounter>().onQuit = () => quits++)], Small);
        host.Boot();
        // Shows that the host is still running before the signal, so the quit below cannot have
        // come earlier.
        Assert.True(host.Step(3));

        using (var kill = System.Diagnostics.Process.Start("kill", ["-" + signal, Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            // Waits for the kill program to finish, not for the host to have noticed the signal.
            kill.WaitForExit();
        }

        // The signal arrives on another thread; the host sees it at its next frame (held at 60 per second).
        for (var frame = 0; frame < 600 && host.Step(); frame++)
        {
        }

        Assert.True(host.HasQuit);
        Assert.Equal(1, quits);
    }

    internal sealed class QuitCounter : Behaviour
    {
        /// <summary>
        /// Assigned after the component is added, so each test can count in its own local variable;
        /// while it is null the notice does nothing.
        /// </summary>
        public Action? onQuit;

        protected override void OnApplicationQuit() => onQuit?.Invoke();
    }

    /// <summary>
    /// Takes the channel that is furthest off and allows just under 0.04, about 10 steps of 255.
    /// Alpha is not compared.
    /// </summary>
    private static void AssertNear(Color expected, Color actual)
    {
        var distance = MathF.Max(MathF.Abs(expected.r - actual.r), MathF.Max(MathF.Abs(expected.g - actual.g), MathF.Abs(expected.b - actual.b)));
        Assert.True(distance < 0.04f, $"Expected a colour near {expected}, found {actual}.");
    }

    /// <summary>
    /// Counts pixels across the full width from fromRow up to but not including toRow, with rows
    /// counted from the top. Each channel may be off by almost 0.06, looser than AssertNear, since
    /// glyph edges blend with what lies under them.
    /// </summary>
    private static int CountNear(Texture2D shot, Color colour, int fromRow, int toRow)
    {
        var count = 0;
        for (var y = fromRow; y < toRow; y++)
        {
            for (var x = 0; x < shot.width; x++)
            {
                var pixel = shot.GetPixel(x, y);
                if (MathF.Abs(pixel.r - colour.r) < 0.06f && MathF.Abs(pixel.g - colour.g) < 0.06f && MathF.Abs(pixel.b - colour.b) < 0.06f)
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>
    /// Reads four bytes per pixel and keeps the top four bits of red, green and blue, ignoring
    /// alpha, so slight shading does not count as a new colour. The sky (30, 60, 200) becomes 1, 3
    /// and 12, packed as 1 + 48 + 3072 = 3121.
    /// </summary>
    private static int DistinctColours(Texture2D shot)
    {
        var colours = new HashSet<int>();
        var pixels = shot.Pixels;
        for (var i = 0; i < pixels.Length; i += 4)
        {
            colours.Add((pixels[i] >> 4) | ((pixels[i + 1] >> 4) << 4) | ((pixels[i + 2] >> 4) << 8));
        }

        return colours.Count;
    }
}
