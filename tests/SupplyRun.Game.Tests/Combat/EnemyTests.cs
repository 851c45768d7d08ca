/*
 * Places still zombies from the pool and checks their health, hits, death, payout, fade and reuse.
 * The multiplier has to be set before PlaceZombie, because a zombie takes its health from it when
 * it is switched on. One test lets a bullet do the damage, and the others that need a hit call
 * TakeDamage directly. Fades and movement are then followed by advancing the harness.
 */
using SupplyRun.Engine.Physics;
using SupplyRun.Game.Combat;
using SupplyRun.Game.Run;
using SupplyRun.Game.Scenes.Game;

namespace SupplyRun.Game.Tests.Combat;

/// <summary>Zombies: health from the multiplier, hits, death and its payout, the fade and reuse.</summary>
public sealed class EnemyTests
{
    /// <summary>
    /// The cases sit on both sides of each step: 3 / 3 is exactly 1, 4 / 3 rounds up to 2, 6 / 3 is
    /// exactly 2, and 7 / 3 rounds up to 3. A multiplier of 0 gives no health at all.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 1f)]
    [InlineData(3, 1f)]
    [InlineData(4, 2f)]
    [InlineData(6, 2f)]
    [InlineData(7, 3f)]
    public void Health_is_a_third_of_the_multiplier_rounded_up(int multiplier, float health)
    {
        using var run = new GameRun();
        CombatScene.QuietMenu();
        GameRun.Gm.distanceMultiplier = multiplier;
        var enemy = CombatScene.PlaceZombie(new Vector2(0f, 30f));
        Assert.Equal(health, enemy.health);
        Assert.Equal(health, enemy.healthBar.maxValue);
        Assert.Equal(health, enemy.healthBar.value);
        Assert.True(enemy.healthBar.gameObject.activeSelf);
    }

    [Fact]
    public void A_bullet_of_one_against_two_health_leaves_one_and_is_switched_off()
    {
        using var run = new GameRun();
        CombatScene.QuietMenu();
        // Multiplier 4 gives two health, so one hit wounds without killing.
        GameRun.Gm.distanceMultiplier = 4;
        var enemy = CombatScene.PlaceZombie(new Vector2(0f, 6f));
        var shot = Pool.pool.GetObject(CombatTemplates.Bullet);
        // The bullet stands still on top of the zombie, so the hit comes from their overlap in the
        // next physics tick and not from flight.
        shot.GetComponent<Bullet>()!.SetVelocity(Vector2.Zero);
        shot.transform.position = enemy.transform.position;

        run.Harness.Frames(1);

        Assert.Equal(1f, enemy.health);
        Assert.Equal(1f, enemy.healthBar.value);
        // The maximum stays at 2, so the bar shows half.
        Assert.Equal(2f, enemy.healthBar.maxValue);
        Assert.False(enemy.dead);
        Assert.False(shot.activeInHierarchy);
    }

    [Fact]
    public void A_kill_before_the_run_pays_nothing_but_still_dies_splats_and_fades()
    {
        using var run = new GameRun();
        CombatScene.QuietMenu();
        var gm = GameRun.Gm;
        // A multiplier of 5 would pay during a run, so the zero payout below comes from the run
        // not having started.
        gm.distanceMultiplier = 5;
        var cash = gm.totalMoney;
        var enemy = CombatScene.PlaceZombie(new Vector2(0f, 6f));

        enemy.TakeDamage(1000f);

        Assert.True(enemy.dead);
        // Multiplier 5 gives two health; 1000 damage leaves exactly 0 and not a negative value.
        Assert.Equal(0f, enemy.health);
        Assert.Equal(0, gm.enemyValue);
        Assert.Equal(cash, gm.totalMoney);
        Assert.Equal("Bear Death", GameRun.LastSound);
        Assert.Equal("Death", enemy.anim.currentState);
        Assert.True(enemy.anim.GetBool("Dead"));
        Assert.False(enemy.GetComponent<Collider2D>()!.enabled);
        Assert.False(enemy.healthBar.gameObject.activeSelf);
        // The splat comes from its own pool, and one death must switch on exactly one.
        var splat = Assert.Single(gm.deathEffectPool, o => o.activeInHierarchy);
        Assert.Equal(enemy.transform.position, splat.transform.position);
        // The burst needs a frame before it has particles to count.
        run.Harness.Frames(1);
        var burst = splat.GetComponent<SupplyRun.Engine.Rendering.ParticleEmitter>()!;
        Assert.True(burst.particleCount > 0);
        // Waits 0.3 seconds past the delay, when the fade has begun but is far from done.
        run.Harness.Seconds(enemy.delayToFade + 0.3f);
        Assert.True(enemy.sr.color.a < 1f);
    }

    [Fact]
    public void A_kill_during_the_run_pays_its_value_times_the_multiplier_in_tens()
    {
        using var run = new GameRun();
        CombatScene.QuietMenu();
        var gm = GameRun.Gm;
        gm.gameStarted = true;
        gm.distanceMultiplier = 5;
        var enemy = CombatScene.PlaceZombie(new Vector2(0f, 6f));
        // Values of 3 to 5 times 5 give 15, 20 or 25. Since 30 is not accepted below, 25 has to
        // come down to 20.
        enemy.scrapValueRange = new SupplyRun.Game.Progression.Vector2Int(3, 5);
        var cash = gm.totalMoney;

        enemy.TakeDamage(1000f);

        // 3, 4 or 5 times 5, in whole tens.
        Assert.Contains(gm.enemyValue, new[] { 10, 20 });
        Assert.Equal(cash + gm.enemyValue, gm.totalMoney);
    }

    [Fact]
    public void Reuse_during_the_fade_brings_the_zombie_back_whole_and_stops_the_fade()
    {
        using var run = new GameRun();
        CombatScene.QuietMenu();
        GameRun.Gm.distanceMultiplier = 4;
        var enemy = CombatScene.PlaceZombie(new Vector2(0f, 6f));
        enemy.TakeDamage(1000f);
        run.Harness.Seconds(enemy.delayToFade + 0.3f);
        Assert.True(enemy.sr.color.a < 1f);

        // Switching off and on again is what reuse from the pool amounts to, and it must undo the
        // death while the fade is still running.
        enemy.gameObject.SetActive(false);
        enemy.gameObject.SetActive(true);
        // PlaceZombie set the speed to 0, so it is given one here: 1.5 for one second should move
        // the zombie down by 1.5. That second also outlasts the delay before a fade, so a fade
        // left running would show in the colour.
        enemy.speed = 1.5f;
        var y = enemy.transform.position.Y;
        run.Harness.Seconds(1f);

        Assert.False(enemy.dead);
        Assert.Equal(new SupplyRun.Engine.Rendering.Color(1f, 1f, 1f, 1f), enemy.sr.color);
        Assert.Equal(2f, enemy.health);
        Assert.Equal(2f, enemy.healthBar.value);
        Assert.True(enemy.healthBar.gameObject.activeSelf);
        Assert.True(enemy.GetComponent<Collider2D>()!.enabled);
        Assert.True(enemy.gameObject.activeSelf);
        Assert.Equal(y - 1.5f, enemy.transform.position.Y, 1);
    }

    [Fact]
    public void A_faded_zombie_switches_itself_off()
    {
        using var run = new GameRun();
        CombatScene.QuietMenu();
        var enemy = CombatScene.PlaceZombie(new Vector2(0f, 6f));
        // The fade speed is fixed because the expected number of frames depends on it.
        enemy.fadeSpeed = 1f;
        enemy.TakeDamage(1f);
        var frames = 0;
        while (enemy.gameObject.activeSelf && frames < 2000)
        {
            run.Harness.Frames(1);
            frames++;
        }
        // Half a second before the fade, then about 685 frames of fading at 60 frames per second.
        Assert.InRange(frames, 30 + 660, 30 + 710);
    }

    [Fact]
    public void A_zombie_far_below_the_view_switches_itself_off()
    {
        using var run = new GameRun();
        CombatScene.QuietMenu();
        var cam = GameRun.Gm.cam;
        // The limit uses the size times the aspect, not the size alone: a size of 10 and an aspect
        // of 0.5 would put it 10 units below the camera's centre.
        var limit = cam.transform.position.Y - (cam.orthographicSize * cam.aspect) - 5f;
        var enemy = CombatScene.PlaceZombie(Vector2.Zero);
        // The zombie's speed is 0, so it stays 0.01 on the chosen side of the limit during the
        // frame.
        enemy.transform.position = new Vector3(0f, limit + 0.01f, 0f);
        run.Harness.Frames(1);
        Assert.True(enemy.gameObject.activeSelf);
        enemy.transform.position = new Vector3(0f, limit - 0.01f, 0f);
        run.Harness.Frames(1);
        Assert.False(enemy.gameObject.activeSelf);
    }
}
