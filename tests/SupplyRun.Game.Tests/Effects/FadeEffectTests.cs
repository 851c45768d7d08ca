/*
 * Checks three timed UI effects by building each in a small scene, stepping the harness and
 * comparing colour, position and active state with bounds around the expected moment. One private
 * helper per effect sets its fields, attaches it inside the scene's build callback and hands back
 * the scene with the objects to watch. The test that receives the scene disposes it. Steps add up
 * within a test, so most bounds belong to the whole time since the scene booted, not to the last
 * step alone.
 */
using SupplyRun.Engine.Rendering;
using SupplyRun.Engine.Timing;
using SupplyRun.Engine.UI;
using SupplyRun.Game.Effects;

namespace SupplyRun.Game.Tests.Effects;

/// <summary>The rising and fading label, the travelling and fading image and the end screen's sliding lines.</summary>
public sealed class FadeEffectTests
{
    private static (EffectScene scene, Text text, TextMoveFade fade) RisingLabel(float fadeGoal = 0f)
    {
        // The build callback fills both locals while the scene's constructor boots the harness, so
        // they are set before the tuple is returned.
        Text text = null!;
        TextMoveFade fade = null!;
        var scene = new EffectScene(s =>
        {
            var label = s.Element("Label", Vector2.Zero);
            text = label.AddComponent<Text>();
            // The alpha of 0.3 is deliberately not the expected starting value: the later check
            // for 1 can pass only if the effect sets the alpha itself, and the unequal channels
            // show that it keeps the colour.
            text.color = new Color(1f, 0.8f, 0.2f, 0.3f);
            fade = new TextMoveFade { fadeGoal = fadeGoal };
            label.AddComponent(fade);
        });
        return (scene, text, fade);
    }

    [Fact]
    public void A_label_rises_stays_opaque_then_fades_out_and_switches_off_about_one_and_a_half_seconds_later()
    {
        var (scene, text, _) = RisingLabel();
        using var _ = scene;
        var startY = text.transform.position.Y;
        Assert.Equal(1f, text.color.a);
        Assert.Equal(new Color(1f, 0.8f, 0.2f, 1f), text.color);

        scene.Harness.Seconds(0.45f);
        Assert.Equal(1f, text.color.a);
        // One second in, the alpha has been falling for about half a second at one per second,
        // which gives roughly 0.5, and the label has risen about 30 units.
        scene.Harness.Seconds(0.55f);
        Assert.InRange(text.color.a, 0.4f, 0.6f);
        Assert.Equal(0.8f, text.color.g);
        Assert.InRange(text.transform.position.Y - startY, 29f, 31f);

        scene.Harness.Until(() => !text.gameObject.activeSelf, 1f, "the label to switch off");
        // A hold of about 0.5 s plus a full fade of about 1 s gives 1.5 s, with 0.05 s allowed
        // either way.
        Assert.InRange(Time.time, 1.45f, 1.55f);
        Assert.Equal(0f, text.color.a);
    }

    [Fact]
    public void A_label_fading_to_half_stays_on_and_every_activation_starts_it_over()
    {
        var (scene, text, fade) = RisingLabel(fadeGoal: 0.5f);
        using var _ = scene;
        scene.Harness.Seconds(2f);
        // Two seconds is longer than the whole fade, so the exact 0.5 shows that the alpha stops
        // at its goal. Only a fade down to zero is expected to switch the label off.
        Assert.Equal(0.5f, text.color.a);
        Assert.True(text.gameObject.activeSelf);

        fade.startFadeLevel = 0.9f;
        text.gameObject.SetActive(false);
        text.gameObject.SetActive(true);
        // No frame has been stepped since the activation, so the start level must be applied by
        // the activation itself. The 0.4 s that follow still lie inside the new hold.
        Assert.Equal(0.9f, text.color.a);
        scene.Harness.Seconds(0.4f);
        Assert.Equal(0.9f, text.color.a);
    }

    private static (EffectScene scene, Image image, ImageMoveFade fade) Picture(Action<ImageMoveFade> tune)
    {
        Image image = null!;
        ImageMoveFade fade = null!;
        var scene = new EffectScene(s =>
        {
            var element = s.Element("Picture", Vector2.Zero);
            image = element.AddComponent<Image>();
            image.color = new Color(1f, 0f, 0f, 0.3f);
            fade = new ImageMoveFade();
            // Tuning comes before the component is attached, so the effect already has the test's
            // values when it first runs.
            tune(fade);
            element.AddComponent(fade);
        });
        return (scene, image, fade);
    }

    [Fact]
    public void An_image_without_goals_or_fade_only_turns_opaque_white()
    {
        var (scene, image, _) = Picture(f => f.fadeSpeed = 0f);
        using var _ = scene;
        scene.Harness.Seconds(3f);
        Assert.Equal(new Color(1f, 1f, 1f, 1f), image.color);
        Assert.Equal(Vector2.Zero, image.rectTransform.anchoredPosition);
        Assert.True(image.gameObject.activeSelf);
    }

    [Fact]
    public void An_image_pauses_at_a_goal_it_already_stands_on_then_travels_to_the_next()
    {
        var goal = new Vector2(30f, 0f);
        var (scene, image, _) = Picture(f =>
        {
            f.fadeSpeed = 0f;
            f.moveGoals = [Vector2.Zero, goal];
        });
        using var _ = scene;
        // The first goal equals the starting point, yet it still costs a pause of about one second
        // before the travel to the second goal begins.
        scene.Harness.Seconds(0.95f);
        Assert.Equal(Vector2.Zero, image.rectTransform.anchoredPosition);
        scene.Harness.Seconds(0.55f);
        // About 0.5 s of travel at roughly 30 units per second gives 15. The next second would
        // carry the image past 30, so the exact match below shows that it stops on the goal.
        Assert.InRange(image.rectTransform.anchoredPosition.X, 12f, 18f);
        scene.Harness.Seconds(1f);
        Assert.Equal(goal, image.rectTransform.anchoredPosition);
    }

    [Fact]
    public void An_image_that_fades_out_switches_off_and_so_ends_its_travel()
    {
        var (scene, image, _) = Picture(f => f.moveGoals = [new Vector2(1000f, 0f)]);
        using var _ = scene;
        scene.Harness.Until(() => !image.gameObject.activeSelf, 3f, "the image to switch off");
        Assert.InRange(Time.time, 1.45f, 1.55f);
        var stoppedAt = image.rectTransform.anchoredPosition;
        // With no goal to pause on first, the image travels from the start: about 1.5 s at 30
        // units per second is 45, far short of 1000.
        Assert.InRange(stoppedAt.X, 40f, 50f);
        scene.Harness.Seconds(1f);
        Assert.Equal(stoppedAt, image.rectTransform.anchoredPosition);
    }

    private static (EffectScene scene, Text text, EndTextMover mover) Line(bool isTotal)
    {
        Text text = null!;
        EndTextMover mover = null!;
        var scene = new EffectScene(s =>
        {
            var element = s.Element("Line", new Vector2(-1000f, 50f));
            text = element.AddComponent<Text>();
            // Starting at alpha 0 makes the later checks for a nearly opaque line prove that it
            // fades in.
            text.color = Color.white.WithAlpha(0f);
            mover = new EndTextMover { isTotalText = isTotal, secondMoveGoal = new Vector2(1000f, 50f) };
            element.AddComponent(mover);
        });
        return (scene, text, mover);
    }

    [Fact]
    public void A_tally_line_slides_in_holds_then_slides_on_at_half_speed_while_fading()
    {
        var (scene, text, mover) = Line(isTotal: false);
        using var _ = scene;
        // The first goal is not set by the helper: the mover ends up with x = 0 and the line's own
        // height of 50.
        Assert.Equal(new Vector2(0f, 50f), mover.moveGoal);
        // Covering 1000 units at 5000 per second takes 0.2 s, so the line has arrived by now.
        scene.Harness.Seconds(0.25f);
        Assert.Equal(new Vector2(0f, 50f), text.rectTransform.anchoredPosition);
        scene.Harness.Seconds(0.7f);
        Assert.True(text.color.a > 0.95f);

        // At 1.2 s the hold is over: the mover has turned its own fade goal to 0 and halved its
        // speed from 5000 to 2500.
        scene.Harness.Seconds(0.25f);
        Assert.Equal(0f, mover.fadeGoal);
        Assert.Equal(2500f, mover.moveSpeed);
        // The second 1000 units take about 0.4 s at the halved speed, so 0.5 s is enough to
        // arrive.
        scene.Harness.Seconds(0.5f);
        Assert.Equal(new Vector2(1000f, 50f), text.rectTransform.anchoredPosition);
        Assert.True(text.color.a < 0.2f);
        Assert.True(text.gameObject.activeSelf);

        // A second activation starts from the slide-out state and halves the speed once more.
        text.gameObject.SetActive(false);
        text.gameObject.SetActive(true);
        scene.Harness.Seconds(1.1f);
        Assert.Equal(1250f, mover.moveSpeed);
    }

    [Fact]
    public void The_total_line_slides_in_and_stays()
    {
        var (scene, text, mover) = Line(isTotal: true);
        using var _ = scene;
        // Three seconds is well past the moment when a tally line would leave, so the unchanged
        // goal and speed show that the second slide never began.
        scene.Harness.Seconds(3f);
        Assert.Equal(new Vector2(0f, 50f), text.rectTransform.anchoredPosition);
        Assert.True(text.color.a > 0.99f);
        Assert.Equal(1f, mover.fadeGoal);
        Assert.Equal(5000f, mover.moveSpeed);
    }
}
