/*
 * Tests scenery and small motions in scenes that hold only a camera, a canvas and the object under
 * test. Each test sets the component's fields in the build callback, moves the camera or an anchor
 * where needed, steps frames or seconds, and compares the result with a value worked out from
 * those settings. The background tests share one helper and look at both the stored base and the
 * drawn position, since the two do not change in the same frame.
 */
using SupplyRun.Engine.Rendering;
using SupplyRun.Engine.Timing;
using SupplyRun.Engine.UI;
using SupplyRun.Game.Effects;

namespace SupplyRun.Game.Tests.Effects;

/// <summary>The repeating background, the off-screen rule and the small motions that need no game scene.</summary>
public sealed class SceneryTests
{
    /// <summary>
    /// The sprite is made 400 pixels tall at 100 pixels per unit, which gives these 4 units.
    /// </summary>
    private const float Length = 4f;

    private static (EffectScene scene, BackgroundRepeat background) Background(float parallax)
    {
        BackgroundRepeat background = null!;
        var scene = new EffectScene(s =>
        {
            var tile = new GameObject("Background");
            tile.AddComponent<SpriteRenderer>().sprite = EffectScene.Sprite(Length);
            background = new BackgroundRepeat { parallexioY = parallax };
            tile.AddComponent(background);
        });
        // One frame with the camera still in its starting place lets the background settle before
        // a test moves the camera.
        scene.Harness.Frames(1);
        return (scene, background);
    }

    [Fact]
    public void A_fixed_background_leaps_up_by_one_length_once_the_camera_climbs_past_it()
    {
        var (scene, background) = Background(0f);
        using var _ = scene;
        Assert.Equal(Length, background.length);
        // Exactly one length up is the boundary and must not trigger a leap; the 0.01 added
        // further down must.
        scene.Camera.transform.position = new Vector3(0f, Length, -10f);
        scene.Harness.Frames(2);
        Assert.Equal(0f, background.startPosY);
        Assert.Equal(0f, background.transform.position.Y);

        scene.Camera.transform.position = new Vector3(0f, Length + 0.01f, -10f);
        scene.Harness.Frames(1);
        Assert.Equal(Length, background.startPosY);
        // The base changes after the frame's position has been set, so the tile itself follows one
        // frame later.
        Assert.Equal(0f, background.transform.position.Y);
        scene.Harness.Frames(1);
        Assert.Equal(Length, background.transform.position.Y);
        // With the base at 4 the next leap needs a camera above 8. At 4.01 nothing more may
        // happen, however many frames pass.
        scene.Harness.Frames(5);
        Assert.Equal(Length, background.startPosY);
    }

    [Fact]
    public void A_background_fixed_on_screen_moves_with_the_camera_and_keeps_its_base()
    {
        var (scene, background) = Background(1f);
        using var _ = scene;
        // 30 is more than seven lengths, which would make a fixed background leap. With a factor
        // of 1 the tile covers the whole distance with the camera, so its base stays at 0.
        scene.Camera.transform.position = new Vector3(0f, 30f, -10f);
        scene.Harness.Frames(3);
        Assert.Equal(0f, background.startPosY);
        Assert.Equal(30f, background.transform.position.Y);
    }

    [Fact]
    public void A_camera_dropping_three_lengths_brings_the_background_down_one_length_per_late_tick()
    {
        var (scene, background) = Background(0f);
        using var _ = scene;
        // The camera goes to -13. The base steps down while the camera is more than one length
        // below it: -13 lies below -4, -8 and -12 in turn, but not below -16, so the base stops at
        // -12.
        scene.Camera.transform.position = new Vector3(0f, -3f * Length - 1f, -10f);
        var bases = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            scene.Harness.Frames(1);
            bases.Add(background.startPosY);
        }
        Assert.Equal([-4f, -8f, -12f, -12f, -12f], bases);
    }

    /// <summary>
    /// The rows sit on the line, 0.0001 to either side of it and far below it. An object exactly on
    /// the line stays on.
    /// </summary>
    [Theory]
    [InlineData(-9.5f, true)]
    [InlineData(-9.4999f, true)]
    [InlineData(-9.5001f, false)]
    [InlineData(-40f, false)]
    public void An_object_switches_off_only_once_strictly_below_the_line(float y, bool staysOn)
    {
        GameObject target = null!;
        using var scene = new EffectScene(s =>
        {
            // Half-height 8 times the 540 x 960 view's aspect 0.5625 is 4.5: the line lies 9.5 below the camera.
            target = new GameObject("Falling");
            target.transform.position = new Vector3(0f, y, 0f);
            target.AddComponent<DeactivateOutOfScreen>();
        });
        // The rows hold only for this half-width of 4.5, so a different view size fails here and
        // not as a puzzling row.
        Assert.Equal(4.5f, scene.Camera.orthographicSize * scene.Camera.aspect);
        scene.Harness.Frames(3);
        Assert.Equal(staysOn, target.activeSelf);
    }

    [Fact]
    public void A_hint_hand_swings_about_its_start_on_game_time_and_stands_still_while_paused()
    {
        OnboardHandMove hand = null!;
        using var scene = new EffectScene(s =>
        {
            hand = new OnboardHandMove { moveFrequency = 3f, moveDistance = 50f };
            s.Element("Hand", new Vector2(10f, 0f)).AddComponent(hand);
        });
        scene.Harness.Seconds(0.5f);
        // The swing is a cosine of game time around the stored start. At about 0.5 s, cos(1.5) is
        // about 0.07, which puts the hand some 3.5 units to the right of it. The start is read
        // from the component because the anchored 10 is relative to the canvas centre.
        var expected = hand.startPos.X + (MathF.Cos(Time.time * 3f) * 50f);
        Assert.Equal(expected, hand.transform.position.X, 3);

        Time.timeScale = 0f;
        var paused = hand.transform.position;
        scene.Harness.Seconds(0.5f);
        Assert.Equal(paused, hand.transform.position);
    }

    [Fact]
    public void The_onboarding_hand_keeps_swinging_while_the_game_is_paused()
    {
        UnscaledSwing hand = null!;
        using var scene = new EffectScene(s =>
        {
            hand = new UnscaledSwing { moveFrequency = 3f, moveDistance = 50f };
            s.Element("Hand", Vector2.Zero).AddComponent(hand);
        });
        Time.timeScale = 0f;
        var seen = new HashSet<float>();
        for (var i = 0; i < 20; i++)
        {
            scene.Harness.Frames(1);
            seen.Add(hand.transform.position.X);
            // The swing may reach 50 units to either side of the start, but never further.
            Assert.InRange(hand.transform.position.X - hand.startPos.X, -50f, 50f);
        }
        Assert.True(seen.Count > 10);
    }

    [Fact]
    public void Spinning_rays_turn_counter_clockwise_turn_white_and_fade_after_their_delay_without_switching_off()
    {
        Image image = null!;
        using var scene = new EffectScene(s =>
        {
            var rays = s.Element("Rays", Vector2.Zero);
            image = rays.AddComponent<Image>();
            image.color = new Color(1f, 0f, 0f, 0.5f);
            rays.AddComponent<ObjectSpinFade>();
        });
        scene.Harness.Seconds(1f);
        Assert.Equal(new Color(1f, 1f, 1f, 1f), image.color);
        // About 5 degrees after one second, and positive, which is counter-clockwise around Z.
        Assert.InRange(image.transform.localEulerAngles.Z, 4.8f, 5.2f);
        // At 2.1 s the fade must have begun, and by 2.6 s it must have reached exactly 0. Unlike
        // the fading image, the rays stay active afterwards.
        scene.Harness.Seconds(1.1f);
        Assert.True(image.color.a < 1f);
        scene.Harness.Seconds(0.5f);
        Assert.Equal(0f, image.color.a);
        Assert.True(image.gameObject.activeSelf);
    }

    [Fact]
    public void A_turning_object_rotates_clockwise_at_its_rate()
    {
        RotateCar rotate = null!;
        using var scene = new EffectScene(s =>
        {
            rotate = new RotateCar { speed = 30f };
            new GameObject("Spinner").AddComponent(rotate);
        });
        scene.Harness.Seconds(1f);
        // Euler angles read from 0 to 360, so a clockwise turn of 30 degrees shows as 330. The
        // margin of 0.6 degrees equals 0.02 s of turning.
        Assert.InRange(rotate.transform.eulerAngles.Z, 329.4f, 330.6f);
    }

    [Fact]
    public void An_interface_element_follows_its_world_object_on_screen()
    {
        CanvasToWorld follow = null!;
        Transform anchor = null!;
        using var scene = new EffectScene(s =>
        {
            anchor = new GameObject("Anchor").transform;
            follow = new CanvasToWorld { anchorPoint = anchor, offset = new Vector3(0f, 40f, 0f) };
            s.Element("Follower", Vector2.Zero).AddComponent(follow);
        });
        // The anchor moves only after the boot, so a follower that placed itself just once would
        // fail.
        anchor.position = new Vector3(2f, 3f, 0f);
        scene.Harness.Frames(2);
        // The offset is added after the projection, so its 40 counts in screen units and not in
        // world units.
        Assert.Equal(scene.Camera.WorldToScreenPoint(anchor.position) + new Vector3(0f, 40f, 0f), follow.transform.position);
    }
}
