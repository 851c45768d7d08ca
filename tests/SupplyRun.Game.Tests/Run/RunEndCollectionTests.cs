using SupplyRun.Game.Run;
using SupplyRun.Game.Tuning;

namespace SupplyRun.Game.Tests.Run;

/// <summary>
/// The garbage collection the end screen takes: in the frame the end screen comes up, when due, and in no frame
/// of the menu, the boost, the driving or the reload. Alone, since the threshold is a process-wide setting and
/// the allocations it counts are the whole process's.
/// </summary>
[Collection(MeasuredAloneCollection.Name)]
public sealed class RunEndCollectionTests
{
    [Theory]
    [InlineData(0L, true)]
    [InlineData(long.MaxValue, false)]
    public void The_end_screen_collects_when_due_and_no_other_frame_of_two_runs_does(long afterBytes, bool due)
    {
        var threshold = RunTuning.CollectAtRunEndAfterBytes;
        RunTuning.CollectAtRunEndAfterBytes = afterBytes;
        try
        {
            using var run = new GameRun();
            for (var ended = 1; ended <= 2; ended++)
            {
                var taken = RunEndCollection.Taken;
                run.StartAndDrive();
                run.Harness.Seconds(1f);
                Assert.Equal(taken, RunEndCollection.Taken);

                // The end screen shows a little after the truck stops; until then nothing is collected.
                GameRun.Truck.EndGame(LoseCondition.Fuel);
                var frames = 0;
                var olderCollections = GC.CollectionCount(1);
                while (!GameRun.Gm.endScreen.activeSelf)
                {
                    Assert.Equal(taken, RunEndCollection.Taken);
                    olderCollections = GC.CollectionCount(1);
                    run.Harness.Frames(1);
                    Assert.True(++frames < 600, "the end screen never came up");
                }

                Assert.Equal(taken + (due ? 1 : 0), RunEndCollection.Taken);
                if (due)
                {
                    Assert.True(GC.CollectionCount(1) > olderCollections, "the end screen's frame collected no older generation");
                }

                // The end screen's later frames, its dismissal and the reloaded scene's menu take none.
                run.Harness.Seconds(1f);
                run.Harness.Until(() => GameObject.Find("NoThanksButton") != null, 20f, "the end screen's buttons");
                run.Harness.Click("NoThanksButton");
                run.Harness.Seconds(2f);
                Assert.False(GameRun.Gm.gameStarted);
                Assert.Equal(taken + (due ? 1 : 0), RunEndCollection.Taken);
            }
        }
        finally
        {
            RunTuning.CollectAtRunEndAfterBytes = threshold;
        }
    }
}
