/*
 * Checks which pointer and touch gestures make a UI button click. Boot builds a scene with one
 * canvas and a "Buy" button whose handler counts into clicks. Tests drive the pointer with Press
 * and Release, or with the harness's Tap, running frames after each change so that the UI sees it,
 * and then compare the count. Variations put something over the button, change its state in
 * mid-press, or switch input off.
 */
using System.Numerics;
using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Input;
using SupplyRun.Engine.Scenes;
using SupplyRun.Engine.UI;

namespace SupplyRun.Engine.Tests.UI;

/// <summary>
/// A 400 × 200 unit button in the middle of the 540 × 960 view covers screen pixels 170..370 × 430..530.
/// </summary>
public sealed class ButtonClickTests
{
    private static readonly Vector2 OnButton = new(270f, 480f);
    private static readonly Vector2 OffButton = new(270f, 700f);

    /// <summary>
    /// Raised by the button's handler and set back to 0 by Boot.
    /// </summary>
    private int clicks;

    private TestHarness Boot(Action<Transform>? extra = null)
    {
        clicks = 0;
        return new TestHarness([new SceneDefinition("Buttons", () =>
        {
            var canvas = Ui.Canvas();
            Ui.Button("Buy", canvas.transform, Vector2.Zero, new Vector2(400f, 200f), () => clicks++);
            extra?.Invoke(canvas.transform);
        })]).Boot();
    }

    /// <summary>
    /// A second Press without a Release between them moves the held pointer, so it is a drag and
    /// not a new press.
    /// </summary>
    private static void Press(TestHarness harness, Vector2 at) => harness.Pointer(at, held: true).Frames();

    private static void Release(TestHarness harness, Vector2 at) => harness.Pointer(at, held: false).Frames();

    /// <summary>
    /// Only the press and release positions matter: leaving the button and coming back still
    /// clicks. The last two rows test the edges, with points one pixel inside two opposite corners
    /// and a point at x = 169, one pixel left of the button.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, int> Gestures => new()
    {
        // press at, drag through, release at → clicks
        { OnButton, OnButton, OnButton, 1 },
        { OnButton, OffButton, OffButton, 0 },
        { OffButton, OnButton, OnButton, 0 },
        { OnButton, OffButton, OnButton, 1 },
        { new Vector2(171f, 431f), new Vector2(369f, 529f), new Vector2(369f, 529f), 1 },
        { new Vector2(169f, 480f), new Vector2(169f, 480f), new Vector2(169f, 480f), 0 },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void A_click_is_a_press_and_a_release_over_the_same_button(Vector2 pressAt, Vector2 through, Vector2 releaseAt, int expected)
    {
        var harness = Boot();
        Press(harness, pressAt);
        Press(harness, through);
        Release(harness, releaseAt);
        // Extra frames would expose a late or repeated click.
        harness.Frames(2);

        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_at_release_does_not_click_and_one_made_interactable_before_release_does()
    {
        var harness = Boot();
        var button = harness.Object("Buy").GetComponent<Button>()!;

        button.interactable = false;
        harness.Tap("Buy");
        Assert.Equal(0, clicks);

        // The button is still not interactable at this press. The click that follows shows that
        // the state is read at release.
        Press(harness, OnButton);
        button.interactable = true;
        Release(harness, OnButton);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_panel_drawn_over_the_button_takes_the_press_but_a_label_or_a_non_target_does_not()
    {
        Image? cover = null;
        var harness = Boot(canvas =>
        {
            Ui.Element("Label", canvas.transform.Find("Buy")!, new Vector2(0.5f), Vector2.Zero, new Vector2(400f, 200f))
                .gameObject.AddComponent<Text>().text = "BUY";
            // At 1000 × 1000 units the cover hides the whole button, and it comes after it in the
            // canvas, so it is on top.
            cover = Ui.Image("Cover", canvas, Vector2.Zero, new Vector2(1000f, 1000f));
        });

        harness.Tap("Buy");
        Assert.Equal(0, clicks);

        // The label still lies over the button, so this click also shows that a text inside a
        // button lets the press through to it.
        cover!.raycastTarget = false;
        harness.Tap("Buy");
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_canvas_with_a_higher_sorting_order_is_hit_first_even_when_made_earlier()
    {
        var harness = new TestHarness([new SceneDefinition("Canvases", () =>
        {
            // Made first, so creation order alone would put it below the menu. Its shade is larger
            // than the 1080 × 1920 canvas and leaves no part of the button free.
            var top = Ui.Canvas("Popup", sortingOrder: 5);
            Ui.Image("Shade", top.transform, Vector2.Zero, new Vector2(2000f, 3000f));
            var bottom = Ui.Canvas("Menu", sortingOrder: 0);
            Ui.Button("Buy", bottom.transform, Vector2.Zero, new Vector2(400f, 200f), () => clicks++);
        })]).Boot();

        harness.Tap("Buy");
        Assert.Equal(0, clicks);

        // With the popup gone the same tap clicks, so it was the popup that blocked the first one.
        harness.Object("Popup").SetActive(false);
        harness.Tap("Buy");
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(TouchPhase.Ended, 1)]
    [InlineData(TouchPhase.Canceled, 0)]
    public void A_touch_is_a_pointer_too_and_a_cancelled_touch_never_clicks(TouchPhase lift, int expected)
    {
        var harness = Boot();
        // Each phase is added for its own frame, so the touch begins, rests and lifts in order.
        harness.Host.Input.AddTouch(new Touch(0, OnButton, Vector2.Zero, TouchPhase.Began));
        harness.Frames();
        harness.Host.Input.AddTouch(new Touch(0, OnButton, Vector2.Zero, TouchPhase.Stationary));
        harness.Frames();
        harness.Host.Input.AddTouch(new Touch(0, OnButton, Vector2.Zero, lift));
        harness.Frames(2);

        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void Switching_input_off_during_a_press_drops_it()
    {
        var harness = Boot();
        Press(harness, OnButton);
        Input.Input.enabled = false;
        // The frame has to run while input is off, or the UI would not notice and the release
        // would complete the press.
        harness.Frames();
        Input.Input.enabled = true;
        Release(harness, OnButton);

        Assert.Equal(0, clicks);
    }

    [Fact]
    public void The_click_runs_before_the_frame_ticks_of_the_same_frame()
    {
        // -1 would mean Update never ran, and 0 that it ran before the click was delivered. Each
        // Update overwrites the value, so the last frame decides.
        var seenInUpdate = -1;
        var harness = Boot(canvas => canvas.gameObject.AddComponent<ClickWatcher>().onUpdate = () => seenInUpdate = clicks);
        Press(harness, OnButton);
        Release(harness, OnButton);

        Assert.Equal(1, seenInUpdate);
    }

    internal sealed class ClickWatcher : Behaviour
    {
        public Action? onUpdate;

        protected override void Update() => onUpdate?.Invoke();
    }
}
