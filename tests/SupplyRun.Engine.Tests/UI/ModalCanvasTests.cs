/*
 * Each test boots a one-scene TestHarness, changes static engine state after the boot, runs frames
 * and then compares what was counted. Clicks are counted by closures handed to the buttons, reads
 * by polling the mouse button between press and release, and pause notices by a behaviour that
 * lists them. Input.Input.enabled is assigned in each case of the theory, so no case depends on
 * what the one before left there.
 */
using System.Numerics;
using SupplyRun.Engine.Device;
using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Scenes;

namespace SupplyRun.Engine.Tests.UI;

/// <summary>
/// While the game's input is off (a full-screen ad), only modal canvases take presses, and the app-level pause
/// notice reaches every behaviour without touching the window's focus. In the 540 × 960 view the game's button
/// covers the centre and the overlay's button sits 320 pixels lower (y 110..210).
/// </summary>
public sealed class ModalCanvasTests
{
    private static readonly Vector2 GameButtonAt = new(270f, 480f);
    /// <summary>
    /// The button sits 640 canvas units below the centre, and at half a pixel per unit that is 480
    /// - 320 = 160.
    /// </summary>
    private static readonly Vector2 ModalButtonAt = new(270f, 160f);

    /// <summary>
    /// In the last row the overlay is not modal but input is on, so both buttons click and the game
    /// reads the held button at both positions, hence 2.
    /// </summary>
    [Theory]
    [InlineData(true, true, 0, 0, 1)]
    [InlineData(true, false, 0, 0, 0)]
    [InlineData(false, true, 1, 2, 1)]
    public void With_input_off_only_a_modal_canvas_takes_presses(bool inputOff, bool modal, int expectedGameClicks, int expectedGameReads, int expectedModalClicks)
    {
        var gameClicks = 0;
        var modalClicks = 0;
        var harness = new TestHarness([new SceneDefinition("Modal", () =>
        {
            var game = Ui.Canvas("Game");
            Ui.Button("GameButton", game.transform, Vector2.Zero, new Vector2(400f, 200f), () => gameClicks++);
            var overlay = Ui.Canvas("Overlay", sortingOrder: 100);
            overlay.modal = modal;
            Ui.Button("ModalButton", overlay.transform, new Vector2(0f, -640f), new Vector2(400f, 200f), () => modalClicks++);
        })]).Boot();
        Input.Input.enabled = !inputOff;
        var gameReads = 0;

        foreach (var at in new[] { GameButtonAt, ModalButtonAt })
        {
            harness.Pointer(at, held: true).Frames();
            // Polled while the button is still held; after the release below it would read as up.
            gameReads += Input.Input.GetMouseButton(0) ? 1 : 0;
            harness.Pointer(at, held: false).Frames();
        }

        Assert.Equal((expectedGameClicks, expectedGameReads, expectedModalClicks), (gameClicks, gameReads, modalClicks));
    }

    [Fact]
    public void The_application_pause_notice_reaches_behaviours_and_leaves_the_focus_alone()
    {
        PauseListener? listener = null;
        var harness = new TestHarness([new SceneDefinition("Pause", () => listener = new GameObject("Listener").AddComponent<PauseListener>())]).Boot();

        Application.NotifyPause(true);
        Application.NotifyPause(false);
        harness.Frames();

        // Both notices are expected in the order sent, neither merged nor dropped.
        Assert.Equal([true, false], listener!.Notices);
        Assert.True(Application.isFocused);
    }

    internal sealed class PauseListener : Behaviour
    {
        public List<bool> Notices { get; } = [];

        protected override void OnApplicationPause(bool paused) => Notices.Add(paused);
    }
}
