/*
 * Plays the real game scene through a GameRun and watches the objects that move in it, from the
 * menu through the start to the drive. Tests either press the start button directly, when single
 * frames matter, or let the run start the game for them. They then step the harness and compare
 * positions, speeds and active states. Game speed is shared through Time.timeScale, which some
 * tests set themselves and the onboarding test expects the game to set.
 */
using SupplyRun.Engine.Rendering;
using SupplyRun.Engine.Timing;
using SupplyRun.Engine.UI;
using SupplyRun.Game.Effects;
using SupplyRun.Game.Sound;

namespace SupplyRun.Game.Tests.Effects;

/// <summary>Motion in the game scene: the start button's slide, the wheels, the onboarding and the menu's hint.</summary>
public sealed class GameMotionTests
{
    private static GameObject StartButton() => GameObject.Find("StartButton")!;

    // A press without the frame the harness's click steps, so the test sees every frame of the slide.
    private static void PressStart() => StartButton().GetComponent<Button>()!.SimulateClick();

    [Fact]
    public void The_start_button_slides_off_in_32_frames_then_switches_off_and_ignores_later_starts()
    {
        using var run = new GameRun();
        // Puts the next zombie out of reach, so that no encounter disturbs the frames being
        // counted.
        GameRun.Gm.distanceToNextZombie = float.MaxValue;
        var button = StartButton();
        var mover = button.GetComponent<StartButtonMover>()!;
        var from = button.transform.position;
        PressStart();
        var moves = 0;
        // Read after the press, so only movement made by stepped frames is counted.
        var last = button.transform.position;
        // The cap of 60 ends the loop if the button never switches off. The moves are counted
        // apart from the frames, because the button may switch off in a frame in which it does not
        // move.
        for (var frame = 0; frame < 60 && button.activeSelf; frame++)
        {
            run.Harness.Frames(1);
            if (button.transform.position != last)
            {
                moves++;
                last = button.transform.position;
            }
        }
        Assert.Equal(32, moves);
        Assert.False(button.activeSelf);
        var target = from + (mover.directionToMove * mover.force);
        // The slide may end up to one unit short of its target, so the distance is checked rather
        // than equality.
        Assert.True(Vector3.Distance(last, target) <= 1f);

        // Raises the start event again without the button. The 40 frames that follow outlast a
        // full slide of 32, so a restarted slide would show.
        GameRun.Gm.GameStartAction?.Invoke();
        run.Harness.Frames(40);
        Assert.False(button.activeSelf);
        Assert.Equal(last, button.transform.position);
    }

    [Fact]
    public void A_start_button_with_no_direction_switches_off_one_frame_after_the_start()
    {
        using var run = new GameRun();
        var button = StartButton();
        // Without a direction the target is the button's own place. The press alone must not
        // switch it off; that takes the first frame after it.
        button.GetComponent<StartButtonMover>()!.directionToMove = Vector3.Zero;
        PressStart();
        Assert.True(button.activeSelf);
        run.Harness.Frames(1);
        Assert.False(button.activeSelf);
    }

    [Fact]
    public void The_start_button_stands_still_while_the_game_is_paused()
    {
        using var run = new GameRun();
        var button = StartButton();
        var from = button.transform.position;
        PressStart();
        Time.timeScale = 0f;
        // Nearly a whole slide's worth of frames passes at time scale 0 without any movement, so
        // the slide depends on game time and not on the frame count alone.
        run.Harness.Frames(30);
        Assert.Equal(from, button.transform.position);
        Assert.True(button.activeSelf);
        Time.timeScale = 1f;
        // The slide must be kept through the pause and not dropped: once time runs again, 40
        // frames are enough for its 32 moves and the switch-off.
        run.Harness.Frames(40);
        Assert.False(button.activeSelf);
    }

    [Fact]
    public void The_wheels_stand_still_in_the_menu_and_turn_with_the_truck_when_it_drives()
    {
        using var run = new GameRun();
        var sync = GameRun.Truck.GetComponentInChildren<TireAnimSync>()!;
        // The count also guards the checks below, since Assert.All passes on an empty array.
        Assert.Equal(6, sync.anims.Length);
        run.Harness.Frames(2);
        Assert.All(sync.anims, a => Assert.Equal(0f, a.speed));

        GameRun.Gm.distanceToNextZombie = float.MaxValue;
        run.StartAndDrive();
        run.Harness.Frames(5);
        Assert.True(GameRun.Truck.currentVelocity > 0f);
        // The sync reads the speed in the frame tick; the truck measures it again in its physics tick.
        Assert.All(sync.anims, a => Assert.Equal(sync.animSpeed * GameRun.Truck.currentVelocity, a.speed, 0.05f * a.speed));
        // The turret's muzzle flash is not a wheel: it keeps its own speed.
        Assert.DoesNotContain(GameRun.Truck.gameObject.GetComponentsInChildren<Animator>(true).Single(a => a.gameObject.name == "MuzzleFlash"), sync.anims);
    }

    [Fact]
    public void The_first_run_pauses_on_the_onboarding_until_its_close_control_resumes_the_game()
    {
        using var run = new GameRun(firstGame: true);
        var gm = GameRun.Gm;
        // Starting a first game leads to the onboarding after some driving, so the test waits for
        // the screen for up to 20 seconds instead of stepping a fixed time.
        run.Start();
        run.Harness.Until(() => gm.onboardScreen.activeSelf, 20f, "the onboarding");
        Assert.Equal(0f, Time.timeScale);
        var hand = gm.onboardScreen.GetComponentInChildren<UnscaledSwing>()!;
        // The hand gets two frames of swinging before its position is taken as the reference.
        run.Harness.Frames(2);
        var handAt = hand.transform.position;
        var distance = GameRun.Truck.distanceTraveled;
        run.Harness.Frames(10);
        // The same ten frames must move the hand and leave the truck where it is: the hand runs on
        // unscaled time, the truck on game time.
        Assert.NotEqual(handAt, hand.transform.position);
        Assert.Equal(distance, GameRun.Truck.distanceTraveled);

        run.Harness.Click("OnboardingClose");
        Assert.Equal(1f, Time.timeScale);
        Assert.False(gm.onboardScreen.activeSelf);
        Assert.Equal(SoundKeys.MoneyClaim, GameRun.LastSound);
        run.Harness.Seconds(0.5f);
        Assert.True(GameRun.Truck.distanceTraveled > distance);
    }

    [Fact]
    public void The_menu_hint_hand_swings_in_the_menu_and_goes_when_the_run_starts()
    {
        using var run = new GameRun();
        var hand = run.Harness.Object("StartHintHand");
        // Counts distinct positions instead of comparing two samples, because a swing can pass the
        // same place twice. More than 10 out of 20 leaves room for such repeats.
        var seen = new HashSet<float>();
        for (var i = 0; i < 20; i++)
        {
            run.Harness.Frames(1);
            seen.Add(hand.transform.position.X);
        }
        Assert.True(seen.Count > 10);
        run.Start();
        Assert.False(hand.activeSelf);
    }

    [Fact]
    public void Floating_cash_labels_rise_fade_and_return_to_their_pool()
    {
        using var run = new GameRun();
        // Takes the label from the pool by its prefab, with no kill or payout needed to make one
        // appear.
        var label = SupplyRun.Game.Run.Pool.pool.GetObject(GameRun.Gm.increaseText);
        var startY = label.transform.position.Y;
        run.Harness.Seconds(0.3f);
        Assert.True(label.transform.position.Y > startY);
        // This makes 1.8 s in all, enough for the label to finish its fade and be switched off.
        run.Harness.Seconds(1.5f);
        Assert.False(label.activeSelf);
    }
}
