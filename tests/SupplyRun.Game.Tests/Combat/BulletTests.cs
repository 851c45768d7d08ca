/*
 * Follows a pooled bullet through a running game scene: how long it lives, whether the pool hands
 * out the same object again, and how far it moves. Both tests silence the menu's zombies and put
 * the bullet at (20, 20), where it hits nothing. Time passes only through the harness, at 60
 * frames per second.
 */
using SupplyRun.Game.Combat;
using SupplyRun.Game.Run;
using SupplyRun.Game.Scenes.Game;

namespace SupplyRun.Game.Tests.Combat;

/// <summary>Bullets fly straight, expire into their pool and are reused.</summary>
public sealed class BulletTests
{
    [Fact]
    public void A_bullet_that_hits_nothing_returns_to_the_pool_after_its_lifetime_and_is_reused()
    {
        using var run = new GameRun();
        CombatScene.QuietMenu();
        var pool = CombatScene.Turret.bulletsPool;
        // Taken before the first GetObject; the same count at the end shows that neither call had
        // to add a bullet to the pool.
        var count = pool.Count;
        var shot = Pool.pool.GetObject(CombatTemplates.Bullet);
        var bullet = shot.GetComponent<Bullet>()!;
        bullet.SetVelocity(Vector2.Zero);
        shot.transform.position = new Vector3(20f, 20f, 0f);
        var frames = 0;
        // The cap ends the loop if the bullet never expires, and the range check below then fails.
        while (shot.activeInHierarchy && frames < 600)
        {
            run.Harness.Frames(1);
            frames++;
        }

        // A lifetime of 2 seconds, for example, would allow 120 to 122 frames.
        var lifeFrames = (int)MathF.Ceiling(bullet.timerSet * 60f);
        Assert.InRange(frames, lifeFrames, lifeFrames + 2);
        Assert.Equal(new Vector3(20f, 20f, 0f), shot.transform.position);
        Assert.Same(shot, Pool.pool.GetObject(CombatTemplates.Bullet));
        Assert.Equal(count, pool.Count);
        Assert.Equal(bullet.timerSet, bullet.timer);
    }

    [Fact]
    public void A_bullet_moves_by_its_speed_along_its_direction_each_physics_tick()
    {
        using var run = new GameRun();
        CombatScene.QuietMenu();
        var shot = Pool.pool.GetObject(CombatTemplates.Bullet);
        var bullet = shot.GetComponent<Bullet>()!;
        bullet.SetVelocity(new Vector2(0.6f, 0.8f));
        shot.transform.position = new Vector3(20f, 20f, 0f);
        run.Harness.Frames(6);
        // The direction has length 1, so six ticks cover a tenth of the speed: 0.06 of it in X and
        // 0.08 in Y.
        var travelled = bullet.speed * 6f / 60f;
        Assert.Equal(20f + (0.6f * travelled), shot.transform.position.X, 3);
        Assert.Equal(20f + (0.8f * travelled), shot.transform.position.Y, 3);
    }
}
