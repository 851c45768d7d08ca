/*
 * Drives a complete run through the interface: start, wait for the end screen, decline its offer
 * and check the money after the reload. The manager is replaced on the way, so amounts are
 * captured before the last click and compared with both the saved value and the new manager.
 */
using SupplyRun.Engine.Storage;
using SupplyRun.Game.RoundEnd;
using SupplyRun.Game.Run;

namespace SupplyRun.Game.Tests.Run;

/// <summary>A run as a player plays it, from the loading scene to the bank and the next menu.</summary>
public sealed class WholeRunTests
{
    [Fact]
    public void A_run_without_a_turret_meets_a_zombie_ends_and_banks_its_cash_into_the_next_menu()
    {
        using var run = new GameRun();
        var harness = run.Harness;
        var cashAtStart = GameRun.Gm.totalMoney;
        GameRun.Truck.turret!.gameObject.SetActive(false);
        harness.Click("StartButton");
        harness.Until(() => GameRun.Gm.endScreen.activeSelf, 120f, "the end screen");

        var gm = GameRun.Gm;
        Assert.Equal(LoseCondition.Damage, gm.loseCondition);
        // Money paid during the run is already in the total, whereas the end screen's goal is
        // added later, so the two are measured separately.
        var payouts = gm.totalMoney - cashAtStart;
        harness.Until(() => GameObject.Find("NoThanksButton") != null, 20f, "the end screen's buttons");
        var goal = harness.Find<ObjectActivator>().totalGoal;
        harness.Click("NoThanksButton");
        harness.Frames(2);

        Assert.NotSame(gm, GameRun.Gm);
        Assert.Equal(cashAtStart + payouts + goal, KeyValueStore.GetInt(SavedKeys.Scrap));
        Assert.Equal(cashAtStart + payouts + goal, GameRun.Gm.totalMoney);
        Assert.False(GameRun.Gm.gameStarted);
        Assert.Equal(-5f, GameRun.Truck.distanceTraveled);
        Assert.True(harness.Object("StartButton").activeSelf);
    }
}
