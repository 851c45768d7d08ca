/*
 * Tests ObjectActivator on a small screen that TallyFixture builds inside a running GameRun.
 * RunWithAmounts puts the three amounts into the game manager before the fixture exists; the tests
 * then step frames and watch elements appear, totalGoal grow and totalValue climb after it. The
 * goal jumps when a delay of the reveal has passed, while the shown value follows frame by frame
 * with the sound source enabled. The step rule of the count is also tested directly through
 * NextShownValue, which needs no scene.
 */
using SupplyRun.Engine.Diagnostics;
using SupplyRun.Engine.Timing;
using SupplyRun.Engine.UI;
using SupplyRun.Game.RoundEnd;

namespace SupplyRun.Game.Tests.RoundEnd;

/// <summary>The end-of-run tally: the reveal, the growing goal, the counting and its sound, the reward.</summary>
public sealed class ObjectActivatorTests
{
    /// <summary>
    /// The three amounts differ in magnitude so that every combination has its own sum: a goal of
    /// 120 can only be distance plus enemies, and 103 only distance plus supplies.
    /// </summary>
    private const int Distance = 100;
    private const int Enemies = 20;
    private const int Supplies = 3;

    /// <summary>
    /// Gives one delay more than there are elements, because an element's amount joins the goal
    /// only after the delay that follows it. Six elements need seven delays for the supplies at
    /// index 5 to count.
    /// </summary>
    private static float[] Delays(int elements) => [.. Enumerable.Repeat(0.1f, elements + 1)];

    /// <summary>
    /// Writes the amounts straight into the game manager and never calls GameOver, so the scene's
    /// own end screen stays out of the way. The caller owns the returned run and must dispose it.
    /// </summary>
    private static GameRun RunWithAmounts(int distance = Distance, int enemies = Enemies, int supplies = Supplies)
    {
        var run = new GameRun();
        GameRun.Gm.distanceValue = distance;
        GameRun.Gm.enemyValue = enemies;
        GameRun.Gm.supplyValue = supplies;
        return run;
    }

    /// <summary>
    /// The test's own table of which element carries which amount; the elements at other indices
    /// are only revealed and add nothing.
    /// </summary>
    private static int AmountOf(int index) => index switch
    {
        3 => Distance,
        4 => Enemies,
        5 => Supplies,
        _ => 0,
    };

    [Theory]
    [InlineData(3, 0)]
    [InlineData(4, Distance)]
    [InlineData(5, Distance + Enemies)]
    [InlineData(6, Distance + Enemies + Supplies)]
    [InlineData(8, Distance + Enemies + Supplies)]
    public void Elements_appear_in_order_and_only_indices_3_4_and_5_add_to_the_goal(int elements, int finalGoal)
    {
        using var run = RunWithAmounts();
        var tally = new TallyFixture(elements, Delays(elements));
        // Null marks an element not seen yet, so only the goal on the first frame of its
        // appearance is kept.
        var goalAtReveal = new int?[elements];
        var order = new List<int>();
        run.Harness.Until(
            () =>
            {
                for (var i = 0; i < elements; i++)
                {
                    if (tally.Elements[i].activeSelf && goalAtReveal[i] == null)
                    {
                        goalAtReveal[i] = tally.Activator.totalGoal;
                        order.Add(i);
                    }
                }
                return order.Count == elements;
            },
            5f,
            "every element revealed");
        // The last element is followed by one more delay of 0.1 seconds before its amount counts,
        // so the final goal may be read only after this extra wait.
        run.Harness.Seconds(0.2f);

        Assert.Equal(Enumerable.Range(0, elements), order);
        for (var k = 0; k < elements; k++)
        {
            // The amount of element i joins the goal when the delay after it has passed, just before element i + 1 shows.
            Assert.Equal(Enumerable.Range(0, k).Sum(AmountOf), goalAtReveal[k]);
        }
        Assert.Equal(finalGoal, tally.Activator.totalGoal);
        // The labels carry their amounts in every case, even with three elements, where the goal
        // stays 0.
        Assert.Equal("Distance:$100", tally.Activator.distanceText.text);
        Assert.Equal("Enemies:$20", tally.Activator.zombieText.text);
        Assert.Equal("Supplies:$3", tally.Activator.supplyText.text);
    }

    /// <summary>
    /// Each amount is cut off at zero on its own and not in the sum: -5, 20 and 3 give a goal of
    /// 23, not 18.
    /// </summary>
    [Theory]
    [InlineData(-5, Enemies, Supplies, "Distance:$0", Enemies + Supplies)]
    [InlineData(-5, 0, 0, "Distance:$0", 0)]
    [InlineData(-2_000_000_000, -10, Supplies, "Distance:$0", Supplies)]
    public void Amounts_below_zero_count_as_nothing_so_a_run_never_takes_cash(int distance, int enemies, int supplies, string distanceLabel, int goal)
    {
        using var run = RunWithAmounts(distance, enemies, supplies);
        var tally = new TallyFixture(6, Delays(6));
        // Seven delays of 0.1 seconds take 0.7 seconds, so the whole reveal is over by then.
        run.Harness.Seconds(1.5f);

        Assert.Equal(goal, tally.Activator.totalGoal);
        Assert.Equal(distanceLabel, tally.Activator.distanceText.text);
        Assert.DoesNotContain("-", tally.Activator.zombieText.text, StringComparison.Ordinal);
    }

    [Fact]
    public void Elements_left_visible_in_the_design_are_hidden_before_the_reveal()
    {
        using var run = RunWithAmounts();
        // The long first delay leaves time to see every element hidden. The later wait of 0.55
        // seconds then ends after the first reveal at 0.5 seconds and before the second at 0.6.
        var tally = new TallyFixture(4, [0.5f, 0.1f, 0.1f, 0.1f, 0.1f], leaveElementsActive: true);
        Assert.Equal(4, tally.ActiveCount);
        run.Harness.Frames(2);
        Assert.Equal(0, tally.ActiveCount);
        run.Harness.Seconds(0.55f);
        Assert.Equal(1, tally.ActiveCount);
    }

    /// <summary>
    /// The step is 5% of the remaining gap but at least 1. From 0 to 100 it is 5; from 95 the 0.25
    /// is raised to 1, giving 96; from -40 the gap of 140 gives 7, hence -33. A value already above
    /// its goal, 10 against 0, stays where it is.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 5)]
    [InlineData(0, 1, 1)]
    [InlineData(95, 100, 96)]
    [InlineData(99, 100, 100)]
    [InlineData(100, 100, 100)]
    [InlineData(10, 0, 10)]
    [InlineData(-40, 100, -33)]
    public void The_counting_rises_by_at_least_one_and_never_passes_a_goal_above(int shown, int goal, int next) =>
        Assert.Equal(next, ObjectActivator.NextShownValue(shown, goal, 0.05f));

    [Fact]
    public void A_total_beyond_float_precision_still_reaches_its_goal()
    {
        // This is 2 to the power of 24, beyond which a float can no longer hold every whole
        // number, so adding 1 in float arithmetic could leave the total stuck. The gap is 14, and
        // at one or more per step it closes well within the 100 tries.
        var shown = 16_777_216;
        const int goal = 16_777_230;
        for (var frame = 0; frame < 100 && shown != goal; frame++)
        {
            var next = ObjectActivator.NextShownValue(shown, goal, 0.05f);
            Assert.True(next > shown && next <= goal);
            shown = next;
        }
        Assert.Equal(goal, shown);
    }

    [Fact]
    public void The_counting_sound_plays_while_the_number_moves_and_stops_when_it_arrives()
    {
        using var run = RunWithAmounts();
        var tally = new TallyFixture(6, Delays(6));
        var activator = tally.Activator;
        Assert.False(tally.Source.isPlaying);
        run.Harness.Until(() => activator.totalGoal == Distance, 5f, "the distance amount");
        Assert.True(tally.Source.enabled);
        Assert.True(tally.Source.isPlaying);
        var soundFrames = 0;
        run.Harness.Until(
            () =>
            {
                if (tally.Source.enabled)
                {
                    soundFrames++;
                }
                // Equality alone is not enough, since the shown value also equals the goal before
                // anything has been earned, when both are 0. The full goal of 123 has to be in as
                // well.
                return activator.totalGoal == Distance + Enemies + Supplies && activator.totalValue == activator.totalGoal;
            },
            10f,
            "the count to reach the goal");
        Assert.True(soundFrames > 0);
        Assert.Equal("Total Cash $123", activator.totalText.text);
        // Arrival and the end of the sound are not expected in the same frame, so one more frame
        // passes before the source is checked.
        run.Harness.Frames(1);
        Assert.False(tally.Source.enabled);
        Assert.False(tally.Source.isPlaying);
    }

    [Fact]
    public void A_run_with_nothing_earned_never_writes_the_total_and_ticks_for_one_frame()
    {
        using var run = RunWithAmounts(0, 0, 0);
        var tally = new TallyFixture(6, Delays(6));
        var enabledFrames = 0;
        for (var frame = 0; frame < 90; frame++)
        {
            run.Harness.Frames(1);
            if (tally.Source.enabled)
            {
                enabledFrames++;
            }
        }
        // All six elements being active shows that the 90 frames covered every reveal, so the
        // single sounding frame is not the result of a stalled sequence.
        Assert.Equal(6, tally.ActiveCount);
        Assert.Equal(1, enabledFrames);
        Assert.Equal(TallyFixture.DesignedTotal, tally.Activator.totalText.text);
        Assert.Equal(0, tally.Activator.totalValue);
    }

    [Fact]
    public void Paused_time_freezes_the_reveal_but_not_the_counting()
    {
        // A distance of 1,000 leaves the shown value far behind when the goal jumps, so there is
        // still something to count while time is paused.
        using var run = RunWithAmounts(distance: 1000);
        var tally = new TallyFixture(6, Delays(6));
        var activator = tally.Activator;
        run.Harness.Until(() => activator.totalGoal == 1000, 5f, "the distance amount");
        var revealed = tally.ActiveCount;
        var shown = activator.totalValue;

        // The reveal's delays run on scaled time and stop here, while the count goes on per frame.
        // The scale is static state and has to return to 1 below for the remaining rows to appear.
        Time.timeScale = 0f;
        run.Harness.Seconds(1f);
        Assert.Equal(revealed, tally.ActiveCount);
        Assert.Equal(1000, activator.totalGoal);
        Assert.True(activator.totalValue > shown);

        Time.timeScale = 1f;
        run.Harness.Seconds(1f);
        Assert.Equal(6, tally.ActiveCount);
        Assert.Equal(1000 + Enemies + Supplies, activator.totalGoal);
    }

    [Fact]
    public void A_reward_between_the_distance_and_enemy_rows_multiplies_only_the_distance()
    {
        using var run = RunWithAmounts();
        var dismiss = NoThanksButton();
        var tally = new TallyFixture(6, Delays(6));
        run.Harness.Until(() => tally.Activator.totalGoal == Distance, 5f, "the distance amount");

        // A video that did not pay out must leave the goal, the video button and the dismiss
        // caption as they were.
        tally.Rv.OnRvShown?.Invoke(false, 2);
        Assert.Equal(Distance, tally.Activator.totalGoal);
        Assert.True(tally.Rv.gameObject.activeSelf);
        Assert.Equal("No Thanks", dismiss.text);

        // The factor applies to the goal at this moment, 100 × 2 = 200. The later rows join
        // unmultiplied, which makes 223 at the end.
        tally.Rv.OnRvShown?.Invoke(true, 2);
        Assert.Equal(2 * Distance, tally.Activator.totalGoal);
        Assert.False(tally.Rv.gameObject.activeSelf);
        Assert.Equal("Claim Bonus", dismiss.text);

        run.Harness.Seconds(1f);
        Assert.Equal((2 * Distance) + Enemies + Supplies, tally.Activator.totalGoal);
    }

    [Fact]
    public void A_reward_without_a_dismiss_control_logs_one_error_and_still_pays()
    {
        using var run = RunWithAmounts();
        var tally = new TallyFixture(6, Delays(6));
        run.Harness.Until(() => tally.Activator.totalGoal == Distance, 5f, "the distance amount");
        var errors = new List<string>();
        void Listen(LogLevel level, string message)
        {
            if (level == LogLevel.Error)
            {
                errors.Add(message);
            }
        }
        // The log event is static, so the handler is removed in a finally block; left in place, it
        // would go on collecting messages from later tests.
        Log.MessageLogged += Listen;
        try
        {
            tally.Rv.OnRvShown?.Invoke(true, 3);
        }
        finally
        {
            Log.MessageLogged -= Listen;
        }
        Assert.Single(errors);
        Assert.Equal(3 * Distance, tally.Activator.totalGoal);
    }

    /// <summary>
    /// A given number of delays reveals one element fewer, because an element needs a delay after
    /// it as well. Five delays reveal elements 0 to 3, and the fifth still lets the distance at
    /// index 3 join the goal.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    [InlineData(5, 4)]
    public void Too_few_delays_end_the_reveal_after_the_last_one(int delayCount, int revealed)
    {
        using var run = RunWithAmounts();
        var tally = new TallyFixture(6, [.. Enumerable.Repeat(0.1f, delayCount)]);
        run.Harness.Seconds(2f);
        Assert.Equal(revealed, tally.ActiveCount);
        Assert.Equal(revealed >= 4 ? Distance : 0, tally.Activator.totalGoal);
    }

    /// <summary>
    /// Builds the dismiss control by hand, a button object with a child named "Text", and returns
    /// the child's caption, which a paid reward rewrites. It must exist before the reward arrives,
    /// otherwise the reward logs an error instead.
    /// </summary>
    private static Text NoThanksButton()
    {
        var dismiss = new GameObject("NoThanksButton", isUi: true);
        var caption = new GameObject("Text", isUi: true);
        caption.transform.SetParent(dismiss.transform, false);
        var text = caption.AddComponent<Text>();
        text.text = "No Thanks";
        return text;
    }
}
