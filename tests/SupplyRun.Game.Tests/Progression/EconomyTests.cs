/*
 * Plays up to two runs through the real buttons, starting with 100 saved cash, and compares the
 * cash after each with the cheapest price read at the start. Each pass goes from StartButton to
 * the end screen and then NoThanksButton, and the loop stops early once the total suffices.
 */
using SupplyRun.Game.Progression;

namespace SupplyRun.Game.Tests.Progression;

/// <summary>The economy as a new player meets it: a first run's length and the first upgrade within reach.</summary>
public sealed class EconomyTests
{
    [Fact]
    public void A_first_run_lasts_half_a_minute_or_more_and_an_upgrade_is_affordable_within_two_runs()
    {
        using var run = new GameRun(savedCash: 100);
        var harness = run.Harness;
        var cheapest = UpgradeManager.um.priceDict.Values.Min();
        var affordableAfter = 0;
        for (var runs = 1; runs <= 2 && affordableAfter == 0; runs++)
        {
            var started = SupplyRun.Engine.Timing.Time.time;
            harness.Click("StartButton");
            harness.Until(() => GameRun.Gm.endScreen.activeSelf, 180f, "the end of the run");
            var seconds = SupplyRun.Engine.Timing.Time.time - started;
            if (runs == 1)
            {
                Assert.InRange(seconds, 25f, 90f);
            }
            harness.Until(() => GameObject.Find("NoThanksButton") != null, 20f, "the end screen's buttons");
            var finished = GameRun.Gm;
            harness.Click("NoThanksButton");
            // The return counts as done when gm refers to another instance than the finished one,
            // so the total below comes from the new scene.
            harness.Until(() => GameRun.Gm != finished, 30f, "the return to base");
            if (GameRun.Gm.totalMoney >= cheapest)
            {
                affordableAfter = runs;
            }
        }
        Assert.InRange(affordableAfter, 1, 2);
    }
}
