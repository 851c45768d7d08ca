/*
 * Plays the real game scene to its end screen through a GameRun and checks both what the player
 * sees and what reaches the saved cash. Most tests set the run's figures and end it with EndRun,
 * then step frames with the harness until a wanted object or total appears. GameRun.Gm,
 * EndGameManager.end and the key-value store are reached statically, so a test creates its GameRun
 * before it touches them. Two tests skip GameOver and hand sprites straight to CallEnd, which
 * isolates the pop-ups from the tally.
 */
using SupplyRun.Engine.Rendering;
using SupplyRun.Engine.Storage;
using SupplyRun.Engine.UI;
using SupplyRun.Game.Art;
using SupplyRun.Game.RoundEnd;
using SupplyRun.Game.Run;
using SupplyRun.Game.Sound;

namespace SupplyRun.Game.Tests.RoundEnd;

/// <summary>The game scene's end screen: why the run ended, the collected supplies, the dismissal and the banking.</summary>
public sealed class EndScreenTests
{
    /// <summary>
    /// The distance goes in as the truck's raw travelled distance, not as money, while enemies and
    /// supplies are already amounts. The figures are stored before GameOver so that the end screen
    /// has them from its first frame.
    /// </summary>
    private static void EndRun(LoseCondition lose, float distance, int enemies, int supplies)
    {
        GameRun.Truck.distanceTraveled = distance;
        GameRun.Gm.enemyValue = enemies;
        GameRun.Gm.supplyValue = supplies;
        GameRun.Gm.GameOver(lose);
    }

    [Fact]
    public void The_dismiss_control_banks_the_goal_even_before_the_count_has_caught_up()
    {
        using var run = new GameRun(savedCash: 500);
        var cash = GameRun.Gm.totalMoney;
        EndRun(LoseCondition.Storage, 100_000.4f, 2_000, 3_000);
        run.Harness.Until(() => GameObject.Find("NoThanksButton") != null, 20f, "the end screen's buttons");
        var tally = run.Harness.Find<ObjectActivator>();
        // The travelled 100,000.4 counts as 100,000, so the goal is 100,000 + 2,000 + 3,000 =
        // 105,000; the fraction earns nothing.
        Assert.Equal(105_000, tally.totalGoal);
        // The shown total must still trail the goal here. If the count had arrived, the test could
        // not tell banking the goal from banking the number on screen.
        Assert.True(tally.totalValue < tally.totalGoal);
        Assert.True(tally.source.enabled);

        run.Harness.Click("NoThanksButton");
        run.Harness.Frames(2);
        Assert.Equal(cash + 105_000, KeyValueStore.GetInt(SavedKeys.Scrap));
        Assert.Equal(cash + 105_000, GameRun.Gm.totalMoney);
    }

    public enum QuitMoment
    {
        /// <summary>Every row counted, the dismiss control untouched.</summary>
        AllRowsCounted,

        /// <summary>Only the distance row counted so far.</summary>
        DistanceRowCounted,

        /// <summary>A rewarded video of the end screen paid out (×2) before the quit.</summary>
        AfterAReward,

        /// <summary>The dismiss control banked, then the window closed at once.</summary>
        AfterTheDismissal,

        /// <summary>During the run, before any end screen.</summary>
        DuringTheRun,
    }

    /// <summary>
    /// The expected amounts follow the goal at the moment of quitting: 100 with only the distance
    /// row in, 5,100 with all three, 5,100 × 2 = 10,200 after the reward, and nothing for a run
    /// that has not ended.
    /// </summary>
    [Theory]
    [InlineData(QuitMoment.AllRowsCounted, 100 + 2_000 + 3_000)]
    [InlineData(QuitMoment.DistanceRowCounted, 100)]
    [InlineData(QuitMoment.AfterAReward, (100 + 2_000 + 3_000) * 2)]
    [InlineData(QuitMoment.AfterTheDismissal, 100 + 2_000 + 3_000)]
    [InlineData(QuitMoment.DuringTheRun, 0)]
    public void Quitting_banks_exactly_once_what_the_dismiss_control_would_bank(QuitMoment moment, int banked)
    {
        using var run = new GameRun(savedCash: 500);
        // The baseline is read from the store once the run is up, so the final check measures only
        // what this run added.
        var saved = KeyValueStore.GetInt(SavedKeys.Scrap);
        if (moment == QuitMoment.DuringTheRun)
        {
            run.StartAndDrive();
            // A non-zero enemy amount gives the unfinished run something it could wrongly bank;
            // with zero earned, this case would prove nothing.
            GameRun.Gm.enemyValue = 2_000;
        }
        else
        {
            EndRun(LoseCondition.Storage, 100f, 2_000, 3_000);
            // A goal of 100 means only the distance row has joined and 5,100 means all three have.
            // The wait ends on the first frame that reaches the figure, so the distance case quits
            // before the enemy amount is added.
            var counted = moment == QuitMoment.DistanceRowCounted ? 100 : 5_100;
            run.Harness.Until(() => GameObject.FindObjectOfType<ObjectActivator>() is { } tally && tally.totalGoal >= counted, 20f, "the rows to count");
            if (moment == QuitMoment.AfterAReward)
            {
                // Calls the button's reward callback directly with "paid" and a factor of 2, so no
                // video has to play. The wait above has already brought the goal to 5,100, hence
                // 10,200.
                GameRun.Gm.endAdButton.GetComponent<SupplyRun.Game.Ads.ZebRvButtonBrixel>()!.OnRvShown!(true, 2);
            }
            else if (moment == QuitMoment.AfterTheDismissal)
            {
                // No frame passes between this call and the quit below, so a quit that banked
                // again would leave 10,200 instead of 5,100.
                run.Harness.Find<ButtonManager>().RestartGame();
            }
        }

        // Quitting twice in a row checks the "exactly once" of the test's name: the second call
        // must add nothing.
        run.Harness.Host.Quit();
        run.Harness.Host.Quit();
        Assert.Equal(saved + banked, KeyValueStore.GetInt(SavedKeys.Scrap));

        // What was banked is on disk: the next launch starts with it.
        using var again = run.Restart();
        Assert.Equal(saved + banked, GameRun.Gm.totalMoney);
    }

    [Fact]
    public void The_rows_slide_inside_the_cash_panel_one_at_a_time_and_the_pop_ups_fan_out_over_their_band()
    {
        using var run = new GameRun();
        for (var i = 0; i < 14; i++)
        {
            // The remainder cycles through the sprites, so 14 entries can be made however few the
            // library holds.
            GameRun.Gm.collectedSprites.Add(SpriteLibrary.Scraps[i % SpriteLibrary.Scraps.Length]);
        }
        // Large amounts give the rows long texts, which is the hard case for staying inside the
        // panel.
        EndRun(LoseCondition.Storage, 123_456f, 9_876_540, 12_345_670);
        var screen = GameRun.Gm.endScreen.transform;
        var panel = Corners(screen.Find("CashPanel")!.gameObject.rectTransform!);
        var rows = new[] { "DistanceRow", "EnemyRow", "SupplyRow" }.Select(n => screen.Find(n)!.GetComponent<Text>()!).ToArray();
        var seen = new HashSet<string>();
        for (var frame = 0; frame < 6 * 60; frame++)
        {
            run.Harness.Frames(1);
            // Two thresholds are at work: a row above 0.05 alpha must lie inside the panel, but
            // only rows above 0.1 count as showing. A row that has almost faded out may therefore
            // overlap the next one fading in.
            var visible = rows.Where(r => r.gameObject.activeInHierarchy && r.color.a > 0.05f).ToList();
            Assert.True(visible.Count(r => r.color.a > 0.1f) <= 1, $"Two rows show at once on frame {frame}.");
            foreach (var row in visible)
            {
                seen.Add(row.gameObject.name);
                var box = Corners(row.rectTransform!);
                Assert.True(box.Min.X >= panel.Min.X && box.Max.X <= panel.Max.X && box.Min.Y >= panel.Min.Y && box.Max.Y <= panel.Max.Y, $"{row.gameObject.name} at {box} leaves the panel {panel}.");
            }
        }
        // Without this check the loop would also pass if no row ever became visible.
        Assert.Equal(3, seen.Count);

        var scale = GameObject.FindObjectOfType<Canvas>()!.scaleFactor;
        var popUps = GameObject.FindObjectsOfType<PopUpAppear>().Select(p => p.transform.position).ToList();
        Assert.Equal(14, popUps.Count);
        var picture = Corners(run.Harness.Object("EndImage").rectTransform!);
        // Dividing by the canvas scale turns the measured spread into layout units, so the limit
        // of 450 does not depend on the window size.
        Assert.True((popUps.Max(p => p.X) - popUps.Min(p => p.X)) / scale > 450f, "The pop-ups do not spread across the band.");
        // Y grows upwards, so the band lies below the picture's lower edge, above the panel's
        // upper edge and between the panel's sides.
        Assert.All(popUps, p => Assert.True(p.Y < picture.Min.Y && p.Y > panel.Max.Y && p.X > panel.Min.X && p.X < panel.Max.X, $"A pop-up at {p} is off its band."));
    }

    /// <summary>
    /// Corners 0 and 2 are diagonally opposite, lower left and upper right, so they serve as
    /// minimum and maximum as long as the rectangle is neither rotated nor mirrored.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Corners(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return (new Vector2(corners[0].X, corners[0].Y), new Vector2(corners[2].X, corners[2].Y));
    }

    public static TheoryData<LoseCondition, string> LoseCases => new()
    {
        { LoseCondition.Damage, LosePicture.DamageCaption },
        { LoseCondition.Storage, LosePicture.StorageCaption },
        { LoseCondition.Fuel, LosePicture.FuelCaption },
    };

    [Theory]
    [MemberData(nameof(LoseCases))]
    public void The_end_picture_and_caption_say_why_the_run_ended(LoseCondition lose, string caption)
    {
        using var run = new GameRun();
        EndRun(lose, 10f, 0, 0);
        run.Harness.Until(() => GameObject.Find("LoseGroup") != null, 5f, "the lose picture");
        var picture = run.Harness.Object("EndImage").GetComponent<Image>()!.sprite;
        switch (lose)
        {
            case LoseCondition.Damage:
                // Damage has a set of pictures, so any member of it is accepted; storage and fuel
                // have one each and are compared by reference.
                Assert.Contains(picture, RoundEndSprites.BearLose);
                break;
            case LoseCondition.Storage:
                Assert.Same(RoundEndSprites.StorageLose, picture);
                break;
            default:
                Assert.Same(RoundEndSprites.FuelLose, picture);
                break;
        }
        Assert.Equal(caption, run.Harness.Object("LoseCaption").GetComponent<Text>()!.text);
    }

    [Fact]
    public void The_collected_supplies_pop_up_once_the_supply_row_is_revealed()
    {
        using var run = new GameRun();
        var scraps = SpriteLibrary.Scraps;
        GameRun.Gm.collectedSprites.AddRange([scraps[2], scraps[0], scraps[1]]);
        // Keeps the pool's own list rather than a copy, so reading it later shows which clones
        // have become active since.
        var popUps = EndGameManager.end.endPopupPool;
        EndRun(LoseCondition.Storage, 10f, 10, 30);
        run.Harness.Until(() => GameObject.Find("SupplyRow") != null, 10f, "the supply row");
        // The pop-ups are staggered: at most one may be out when the row is first seen, and one
        // more second is enough for all three.
        Assert.True(GameRun.Active(popUps) <= 1);
        run.Harness.Seconds(1f);

        var shown = popUps.Where(p => p.activeInHierarchy).ToList();
        Assert.Equal(3, shown.Count);
        // The pool hands out the free clone nearest the end of its list first.
        Assert.Equal([scraps[2], scraps[0], scraps[1]], shown.Select(p => p.GetComponentInChildren<Image>()!.sprite).Reverse());
        var spawn = EndGameManager.end.spawnPoint.position;
        var range = EndGameManager.end.spawnRange;
        // The offset is checked on each axis separately, so the allowed area is a square around
        // the spawn point, not a circle.
        Assert.All(shown, p =>
        {
            Assert.InRange(p.transform.position.X - spawn.X, -range, range);
            Assert.InRange(p.transform.position.Y - spawn.Y, -range, range);
        });
        Assert.Contains(GameRun.LastSound, SoundKeys.PopUps);
    }

    [Fact]
    public void More_pop_ups_than_pooled_clones_grow_the_pool_and_a_zero_range_places_them_on_the_spawn_point()
    {
        using var run = new GameRun();
        var end = EndGameManager.end;
        // With no range there is no offset, which lets the positions below be compared for exact
        // equality.
        end.spawnRange = 0f;
        var pool = end.endPopupPool;
        var pooled = pool.Count;
        // Two sprites more than there are clones leave two requests without a free one, so the
        // pool must grow by exactly two.
        var sprites = Enumerable.Repeat<Sprite?>(SpriteLibrary.Scraps[3], pooled + 2).ToList();
        end.CallEnd(sprites, 0.05f);
        run.Harness.Seconds(2f);

        Assert.Equal(pooled + 2, pool.Count);
        Assert.Equal(pooled + 2, GameRun.Active(pool));
        Assert.All(pool, p => Assert.Equal(end.spawnPoint.position, p.transform.position));
        // The clones made by the growth must end up under the same parent as the ones pooled
        // beforehand.
        Assert.All(pool, p => Assert.Same(end.spawnPoint, p.transform.parent));
    }

    [Fact]
    public void An_empty_sprite_list_makes_no_sound_and_no_pop_up()
    {
        using var run = new GameRun();
        // The sound index is compared before and after, so a sound played in between would show
        // even if it had already finished.
        var before = GameRun.Sounds.index;
        EndGameManager.end.CallEnd([], 0.1f);
        run.Harness.Seconds(0.5f);
        Assert.Equal(before, GameRun.Sounds.index);
        Assert.Equal(0, GameRun.Active(EndGameManager.end.endPopupPool));
    }
}
