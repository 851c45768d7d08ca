using SupplyRun.Engine.Maths;
using SupplyRun.Game.Progression;
using SupplyRun.Game.Run;

namespace SupplyRun.Game.Tests.Progression;

/// <summary>The collected supply's flight into the truck's load area and its fade.</summary>
public sealed class SupplyEffectTests
{
    private static SupplyEffect Launch()
    {
        var effect = Pool.pool.GetObject(GameRun.Gm.supplyEffect);
        effect.transform.position = GameRun.Truck.transform.position + new Vector3(0f, -2f, 0f);
        return effect.GetComponent<SupplyEffect>()!;
    }

    [Fact]
    public void The_supply_flies_to_the_load_area_sticks_to_it_fades_and_returns_to_the_pool()
    {
        using var run = new GameRun();
        var goal = GameObject.Find("SupplyGoal")!.transform;
        var effect = Launch();
        Assert.False(effect.reached);
        Assert.Equal("SupplyGrowEffect", effect.anim.currentState);
        var start = effect.transform.position;

        run.Harness.Until(() => effect.reached, 5f, "the load area");
        Assert.True(Mathf.Approximately(effect.transform.position, goal.position));
        Assert.NotEqual(start, effect.transform.position);

        // The truck drives on; the supply stays in its load area while it fades.
        GameRun.Truck.transform.position += new Vector3(0.5f, 3f, 0f);
        var alpha = effect.sr.color.a;
        run.Harness.Frames(10);
        Assert.True(Mathf.Approximately(effect.transform.position, goal.position));
        Assert.True(effect.sr.color.a < alpha);

        var frames = 0;
        while (effect.gameObject.activeSelf && frames < 2000)
        {
            run.Harness.Frames(1);
            frames++;
        }
        // About 726 frames of fading at 60 frames per second, ten of them already run.
        Assert.InRange(frames, 690, 740);
        Assert.False(effect.gameObject.activeSelf);
    }

    [Fact]
    public void A_reused_supply_flies_again_from_where_it_is_placed()
    {
        using var run = new GameRun();
        var goal = GameObject.Find("SupplyGoal")!.transform;
        var effect = Launch();
        run.Harness.Until(() => effect.reached, 5f, "the load area");
        effect.gameObject.SetActive(false);

        var again = Launch();
        Assert.Same(effect, again);
        Assert.False(again.reached);
        Assert.Equal(1f, again.sr.color.a);
        run.Harness.Frames(1);
        Assert.False(Mathf.Approximately(again.transform.position, goal.position));
        // The speed it had reached carries over to the next flight.
        Assert.True(again.speed > 0f);
    }
}
