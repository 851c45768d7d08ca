using SupplyRun.Engine.Raylib.Hosting;
using SupplyRun.Engine.Rendering;
using SupplyRun.Game.RoundEnd;
using SupplyRun.Game.Run;
using Xunit.Abstractions;

namespace SupplyRun.Game.Tests.Window;

/// <summary>
/// The end screen of a run drawn in the real window at the sizes players use: every tally row is drawn inside
/// the cash panel for its whole slide, and the collected supplies spread over their band instead of piling up. Saves
/// screenshots of the reveal under <c>screenshots/end-screen/</c> in the output folder.
/// </summary>
[Collection(WindowAvailability.Collection)]
public sealed class EndScreenLayoutTests(ITestOutputHelper output)
{
    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    public void Every_row_is_drawn_inside_the_cash_panel_and_the_pop_ups_spread_over_their_band(int width, int height)
    {
        WindowAvailability.RequireDisplay();
        var shots = Path.Combine(AppContext.BaseDirectory, "screenshots", "end-screen");
        Directory.CreateDirectory(shots);
        using var game = WindowedGame.Open(new WindowHostOptions { Width = width, Height = height, Title = "Supply Run end screen", Audio = false, LimitFrameRate = false }, seed: 3);
        var host = game.Host;
        var gm = GameManager.gm;
        game.StartAndDrive();

        // A long run: the widest amounts a player meets, and a full storage of supplies to pop up.
        gm.player.distanceTraveled = 123_456f;
        gm.enemyValue = 9_876_540;
        gm.supplyValue = 12_345_670;
        const int supplies = 14;
        for (var i = 0; i < supplies; i++)
        {
            gm.collectedSprites.Add(SupplyRun.Game.Art.SpriteLibrary.Scraps[i % SupplyRun.Game.Art.SpriteLibrary.Scraps.Length]);
        }

        gm.GameOver(LoseCondition.Storage);
        var rows = new[] { "DistanceRow", "EnemyRow", "SupplyRow" };
        var outside = 0;
        var saved = new HashSet<string>();
        var frame = 0;
        var tally = (ObjectActivator?)null;

        // Until the tally has counted up, its buttons show and every supply has popped up. The frames are not held to
        // the display's rate, and the pop-ups come a fixed time apart: so the wait is bounded in seconds, not frames.
        var deadline = Environment.TickCount64 + 20_000;
        while (Environment.TickCount64 < deadline && (tally == null || GameObject.Find("NoThanksButton") == null || tally.totalValue != tally.totalGoal
            || GameObject.FindObjectsOfType<PopUpAppear>().Count() < supplies))
        {
            Assert.True(host.Step());
            tally ??= GameObject.FindObjectOfType<ObjectActivator>();
            if (++frame % 2 == 1)
            {
                continue;
            }

            var shot = host.CaptureScreenshot();
            var panel = ScreenRect(gm.endScreen.transform.Find("CashPanel")!.gameObject.rectTransform!);
            foreach (var name in rows)
            {
                if (GameObject.Find(name) is { } row && row.GetComponent<Engine.UI.Text>()!.color.a is var alpha && alpha > 0.05f)
                {
                    outside += BrightPixelsBeside(shot, ScreenRect(row.rectTransform!), panel);

                    // One picture of each row as it holds, and one as it slides on.
                    var x = row.rectTransform!.anchoredPosition.X;
                    var moment = alpha > 0.95f && Math.Abs(x) < 1f ? "held" : x > 20f && alpha < 0.6f ? "leaving" : null;
                    if (moment != null && saved.Add(name + moment))
                    {
                        host.SaveScreenshot(Path.Combine(shots, $"{width}x{height}-{name}-{moment}.png"));
                    }
                }
            }
        }

        host.SaveScreenshot(Path.Combine(shots, $"{width}x{height}-end.png"));
        output.WriteLine("Screenshots in " + shots);
        Assert.True(outside == 0, $"{outside} bright pixels of the tally rows were drawn beside the cash panel.");

        // The pop-ups cover a band about as wide as it is tall, not one heap, and stay off the picture.
        var popUps = GameObject.FindObjectsOfType<PopUpAppear>().Select(p => p.transform.position).ToList();
        Assert.True(popUps.Count >= supplies, $"Only {popUps.Count} pop-ups were shown.");
        var scale = Engine.Rendering.Screen.height / 1920f;
        var spreadX = (popUps.Max(p => p.X) - popUps.Min(p => p.X)) / scale;
        var spreadY = (popUps.Max(p => p.Y) - popUps.Min(p => p.Y)) / scale;
        Assert.True(spreadX > 450f && spreadY > 120f, $"The pop-ups spread over {spreadX:0} x {spreadY:0} canvas units.");
        var picture = ScreenRect(GameObject.Find("EndImage")!.rectTransform!);
        var cashPanel = ScreenRect(gm.endScreen.transform.Find("CashPanel")!.gameObject.rectTransform!);
        Assert.All(popUps, p => Assert.True(p.Y < picture.Bottom && p.Y > cashPanel.Top && p.X > cashPanel.Left && p.X < cashPanel.Right, $"A pop-up at {p} is off its band."));
    }

    private readonly record struct PixelRect(float Left, float Bottom, float Right, float Top);

    /// <summary>An element's rectangle in screen pixels of the game view, origin bottom-left.</summary>
    private static PixelRect ScreenRect(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return new PixelRect(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    }

    /// <summary>Near-white pixels (a row's letters) in the row's band but left or right of the panel.</summary>
    private static int BrightPixelsBeside(Texture2D shot, PixelRect row, PixelRect panel)
    {
        var count = 0;
        var fromY = Math.Max(0, (int)row.Bottom);
        var toY = Math.Min(shot.height, (int)row.Top);
        for (var y = fromY; y < toY; y++)
        {
            // The shot's rows run top first; the rectangles count from the bottom.
            var shotRow = shot.height - 1 - y;
            for (var x = 0; x < shot.width; x++)
            {
                if (x >= panel.Left && x < panel.Right)
                {
                    continue;
                }

                var c = shot.GetPixel(x, shotRow);
                if (c.r > 0.85f && c.g > 0.85f && c.b > 0.85f)
                {
                    count++;
                }
            }
        }

        return count;
    }
}
