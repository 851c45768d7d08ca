/*
 * Runs the truck's steering, lateral clamp, distance label, starting fuel and boost target against
 * a live game. Apart from the label theory, which calls a pure static method, the tests build
 * their own GameRun, dispose it at the end and reach the scene through the static GameRun.Gm and
 * GameRun.Truck. They set the truck's fields directly, then either call SetHorizontalGoal or step
 * the harness a frame so that the truck's own ticks act on the values.
 */
using SupplyRun.Game.Run;
using SupplyRun.Game.Tuning;

namespace SupplyRun.Game.Tests.Run;

/// <summary>The drag steering, the lateral limit and the distance label.</summary>
public sealed class TruckSteeringTests
{
    /// <summary>
    /// Worked out from the tuning values because theory data is static and is read without a run;
    /// the first test ties the same formula to the live camera.
    /// </summary>
    private static float Limit => CameraTuning.OrthographicSize / TruckTuning.MoveDistanceDivider;

    /// <summary>
    /// The goal is twice the step, clamped to the limit: 1 gives 2, while 5 would give 10 and stops
    /// at Limit. The rows hold for a Limit from 2 to 6, so retuning outside that range breaks them.
    /// </summary>
    public static TheoryData<float, float> DragSteps => new()
    {
        { 1f, 2f },
        { -0.5f, -1f },
        { 5f, Limit },
        { -3f, -Limit },
    };

    [Fact]
    public void The_lateral_limit_is_the_camera_half_height_over_the_divider()
    {
        using var run = new GameRun();
        Assert.Equal(GameRun.Gm.cam.orthographicSize / TruckTuning.MoveDistanceDivider, GameRun.Truck.xMaxDistance);
    }

    [Theory]
    [MemberData(nameof(DragSteps))]
    public void A_drag_step_moves_the_target_twice_as_far_within_the_limit(float step, float goal)
    {
        using var run = new GameRun();
        var truck = GameRun.Truck;
        truck.distanceTraveled = 1f;
        truck.SetHorizontalGoal(step);
        Assert.Equal(goal, truck.moveGoal.X, 4);
    }

    [Fact]
    public void Steering_is_ignored_before_distance_zero_after_a_knock_back_and_after_the_end()
    {
        using var run = new GameRun();
        var truck = GameRun.Truck;
        truck.SetHorizontalGoal(1f);
        Assert.Equal(0f, truck.moveGoal.X);
        truck.distanceTraveled = 1f;
        truck.knockback = true;
        truck.SetHorizontalGoal(1f);
        Assert.Equal(0f, truck.moveGoal.X);
        // Cleared so that the game-over flag alone can block the next call.
        truck.knockback = false;
        truck.gameOver = true;
        truck.SetHorizontalGoal(1f);
        Assert.Equal(0f, truck.moveGoal.X);
    }

    [Fact]
    public void A_mouse_drag_of_one_world_unit_shifts_the_target_by_two()
    {
        using var run = new GameRun();
        var truck = GameRun.Truck;
        truck.distanceTraveled = 1f;
        var cam = GameRun.Gm.cam;
        // Projecting two world points makes the drag exactly one world unit long, whatever the
        // screen size.
        var from = cam.WorldToScreenPoint(new Vector3(0f, 0f, 0f));
        var to = cam.WorldToScreenPoint(new Vector3(1f, 0f, 0f));
        run.Harness.Drag(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y));
        Assert.Equal(2f, truck.moveGoal.X, 2);
        Assert.False(truck.dragging);
    }

    [Fact]
    public void The_late_tick_keeps_the_truck_inside_the_road()
    {
        using var run = new GameRun();
        var truck = GameRun.Truck;
        truck.rb.position = new Vector2(9f, truck.rb.position.Y);
        run.Harness.Frames(1);
        Assert.Equal(truck.xMaxDistance, truck.rb.position.X, 4);
        truck.rb.position = new Vector2(-9f, truck.rb.position.Y);
        run.Harness.Frames(1);
        Assert.Equal(-truck.xMaxDistance, truck.rb.position.X, 4);
    }

    /// <summary>
    /// Negative distances read as zero. 2.5 tells rounding up from rounding to even, which would
    /// give 2m.
    /// </summary>
    [Theory]
    [InlineData(-5f, "0m")]
    [InlineData(-0.4f, "0m")]
    [InlineData(0f, "0m")]
    [InlineData(0.5f, "1m")]
    [InlineData(1.49f, "1m")]
    [InlineData(2.5f, "3m")]
    [InlineData(1234.5f, "1235m")]
    public void The_distance_label_shows_whole_metres_rounding_halves_up(float distance, string text)
    {
        Assert.Equal(text, CarMover.DistanceLabel(distance));
    }

    [Fact]
    public void The_label_follows_the_distance_until_the_run_is_over()
    {
        using var run = new GameRun();
        var truck = GameRun.Truck;
        truck.distanceTraveled = 2.5f;
        run.Harness.Frames(1);
        Assert.Equal("3m", truck.distanceText.text);
        truck.gameOver = true;
        // A label still being updated would read 40m here.
        truck.distanceTraveled = 40f;
        run.Harness.Frames(1);
        Assert.Equal("3m", truck.distanceText.text);
    }

    [Fact]
    public void The_storage_bonus_adds_fuel_for_capacities_above_five()
    {
        using var run = new GameRun();
        // Capacity 9 gives 10 + 2 = 12, and capacity 5 or less leaves 10.
        var expected = 10f + Math.Max((GameRun.Gm.maxItems - 5) / 2, 0);
        Assert.Equal(expected, GameRun.Truck.fuel);
        Assert.False(GameRun.Truck.fuelBar.transform.parent!.gameObject.activeSelf);
    }

    [Fact]
    public void The_boost_target_follows_the_fuel_upgrade()
    {
        using var run = new GameRun();
        var expected = SupplyRun.Game.Progression.UpgradeManager.um.GetValue("Fuel", 0) + 10f;
        Assert.Equal(expected, GameRun.Truck.boostDistance);
        Assert.Equal(expected, GameRun.Truck.boostPos.Y);
    }
}
