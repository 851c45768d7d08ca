/*
 * Checks what a crate taken from the pool draws when it is activated, and how it moves afterwards.
 * The tests boot a GameRun first, because the crate template and the pool come from its scene,
 * then use TakeCrate for a placed crate and Reuse to trigger further draws.
 */
using SupplyRun.Engine.Rendering;
using SupplyRun.Game.Progression;
using SupplyRun.Game.Run;

namespace SupplyRun.Game.Tests.Progression;

/// <summary>Crates: their value and look drawn on each activation, and their sway across the road.</summary>
public sealed class PickupTests
{
    private static Pickup TakeCrate(float y = 30f)
    {
        var crate = Pool.pool.GetObject(GameRun.Gm.item);
        crate.transform.position = new Vector3(0f, y, 0f);
        return crate.GetComponent<Pickup>()!;
    }

    /// <summary>
    /// An off and on switch repeats the activation on the same object, which is when value and look
    /// are drawn.
    /// </summary>
    private static void Reuse(Pickup pickup)
    {
        pickup.gameObject.SetActive(false);
        pickup.gameObject.SetActive(true);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(3, 5)]
    [InlineData(10, 30)]
    public void The_value_is_drawn_from_the_range_both_ends_included(int min, int max)
    {
        using var run = new GameRun();
        var pickup = TakeCrate();
        // The crate was already activated with the scene's range, so only values drawn after a
        // Reuse are checked.
        pickup.scrapValueRange = new Vector2Int(min, max);
        var seen = new HashSet<int>();
        // The widest range, 10 to 30, holds 21 values; with an even draw, 200 tries miss a given
        // end with a chance of (20/21)^200, about 0.006 %.
        for (var i = 0; i < 200; i++)
        {
            Reuse(pickup);
            Assert.InRange(pickup.scrapValue, min, max);
            seen.Add(pickup.scrapValue);
        }
        Assert.Contains(min, seen);
        Assert.Contains(max, seen);
    }

    [Fact]
    public void Each_crate_shows_one_of_its_looks_and_one_without_looks_keeps_its_own()
    {
        using var run = new GameRun();
        var pickup = TakeCrate();
        var renderer = pickup.GetComponent<SpriteRenderer>()!;
        for (var i = 0; i < 20; i++)
        {
            Reuse(pickup);
            Assert.Contains(renderer.sprite, pickup.sprites);
        }
        var own = pickup.sprites[0];
        // With no looks to choose from, activation must leave the renderer's sprite as it is.
        pickup.sprites = [];
        renderer.sprite = own;
        Reuse(pickup);
        Assert.Same(own, renderer.sprite);
    }

    [Fact]
    public void Crates_sway_across_the_road_each_with_its_own_phase()
    {
        using var run = new GameRun();
        var first = TakeCrate(30f);
        var second = TakeCrate(40f);
        Assert.Equal(GameRun.Gm.camSize.X / first.distanceDivider, first.moveDistance);
        Assert.NotEqual(first.startPos, second.startPos);
        Assert.InRange(first.startPos, -1f, 1f);
        for (var i = 0; i < 30; i++)
        {
            run.Harness.Frames(3);
            var time = SupplyRun.Engine.Timing.Time.time;
            // The phase is added to the time in radians: at time 1 with startPos 0.5, x is
            // cos(1.5), about 0.07 of moveDistance.
            Assert.Equal(MathF.Cos(time + first.startPos) * first.moveDistance, first.transform.position.X, 4);
            Assert.Equal(MathF.Cos(time + second.startPos) * second.moveDistance, second.transform.position.X, 4);
            Assert.Equal(30f, first.transform.position.Y);
        }
    }
}
