/*
 * Sets hand-placed zombies before the truck's turret and checks which one it picks, when it lets
 * go, how it fires and how it is switched off. The targeting tests arm it unloaded, with a reload
 * far longer than the test, because a shot would clear nextTarget before it could be read.
 * SearchOnce empties the target and steps one frame, whose physics tick has to fill it again.
 * Offsets are measured from the turret, with positive Y ahead of it.
 */
using SupplyRun.Game.Combat;
using SupplyRun.Game.Scenes.Game;

namespace SupplyRun.Game.Tests.Combat;

/// <summary>The truck turret's choice of target, its shot and its switching off.</summary>
public sealed class TurretTests
{
    /// <summary>One physics tick with no target makes the turret search.</summary>
    private static Transform? SearchOnce(GameRun run)
    {
        // A turret keeps a target that is still valid, so without this the tick would not search
        // again.
        CombatScene.Turret.nextTarget = null;
        run.Harness.Frames(1);
        return CombatScene.Turret.nextTarget;
    }

    [Fact]
    public void The_nearest_live_zombie_in_the_cone_wins()
    {
        using var run = new GameRun();
        CombatScene.ArmTurret();
        // The distances are about 7.07 for far and 4.12 for near. The two unnamed zombies are
        // closer, at 2 and 3.04, but one is behind the turret and the other about 81 degrees off
        // its axis, so distance alone would pick wrongly.
        var far = CombatScene.PlaceZombie(new Vector2(1f, 7f));
        var near = CombatScene.PlaceZombie(new Vector2(-1f, 4f));
        CombatScene.PlaceZombie(new Vector2(0f, -2f));
        CombatScene.PlaceZombie(new Vector2(3f, 0.5f));

        Assert.Same(near.transform, SearchOnce(run));
        near.TakeDamage(1000f);
        Assert.Same(far.transform, SearchOnce(run));
    }

    [Fact]
    public void A_zombie_exactly_at_the_range_is_out_and_one_just_inside_is_in()
    {
        using var run = new GameRun();
        var turret = CombatScene.ArmTurret();
        var zombie = CombatScene.PlaceZombie(new Vector2(0.5f, 6f));
        // Measured from the placed zombie, about 6.02, and not from the offset, so that it
        // includes the rounding of the added turret position.
        var distance = Vector2.Distance(new Vector2(zombie.transform.position.X, zombie.transform.position.Y), CombatScene.TurretPosition);

        // The range is exclusive: a zombie at exactly this distance is not seen, while 0.001 more
        // range lets it in.
        turret.shootRange = distance;
        Assert.Null(SearchOnce(run));
        turret.shootRange = distance + 1e-3f;
        Assert.Same(zombie.transform, SearchOnce(run));
    }

    [Fact]
    public void A_zombie_exactly_on_the_cone_edge_is_in_and_one_just_outside_is_out()
    {
        using var run = new GameRun();
        var turret = CombatScene.ArmTurret();
        var zombie = CombatScene.PlaceZombie(new Vector2(4f, 3f));
        var position = new Vector2(zombie.transform.position.X, zombie.transform.position.Y);
        // The vector runs from the zombie to the turret, so a zombie straight ahead gives 0
        // degrees. The offset (4, 3) gives the arctangent of 4/3, about 53.13 degrees.
        var angle = TurretMath.AngleFromDown(CombatScene.TurretPosition - position);
        Assert.InRange(angle, 53f, 54f);

        // Unlike the range, the cone includes its edge.
        turret.angleToFire = angle;
        Assert.Same(zombie.transform, SearchOnce(run));
        turret.angleToFire = angle - 0.01f;
        Assert.Null(SearchOnce(run));
    }

    [Fact]
    public void On_an_exact_tie_the_zombie_found_first_stays()
    {
        using var run = new GameRun();
        CombatScene.ArmTurret();
        var right = CombatScene.PlaceZombie(new Vector2(2f, 4f));
        var left = CombatScene.PlaceZombie(new Vector2(-2f, 4f));
        // Both zombies are about 4.47 away. The pool need not hand them out in creation order, so
        // the serial decides which one the search meets first.
        var first = right.creationSerial < left.creationSerial ? right : left;

        Assert.Same(first.transform, SearchOnce(run));
    }

    [Fact]
    public void A_target_that_dies_is_dropped_on_the_next_physics_tick()
    {
        using var run = new GameRun();
        var turret = CombatScene.ArmTurret();
        var zombie = CombatScene.PlaceZombie(new Vector2(0f, 5f));
        Assert.Same(zombie.transform, SearchOnce(run));
        zombie.TakeDamage(1000f);
        run.Harness.Frames(1);
        // No other zombie is on the road, so the dropped target leaves null.
        Assert.Null(turret.nextTarget);
    }

    [Fact]
    public void A_target_that_leaves_the_cone_makes_the_turret_search_again_in_the_same_tick()
    {
        using var run = new GameRun();
        var turret = CombatScene.ArmTurret();
        // At about 3.16 this one wins over the next, at about 8.06.
        var passed = CombatScene.PlaceZombie(new Vector2(1f, 3f));
        var next = CombatScene.PlaceZombie(new Vector2(-1f, 8f));
        Assert.Same(passed.transform, SearchOnce(run));

        // The truck drives past it: the zombie is now level with the turret, outside the cone.
        passed.transform.position = new Vector3(CombatScene.TurretPosition + new Vector2(3f, -0.2f), 0f);
        run.Harness.Frames(1);
        Assert.Same(next.transform, turret.nextTarget);
    }

    [Fact]
    public void A_target_switched_off_without_dying_stays_the_target_while_inside_the_cone()
    {
        using var run = new GameRun();
        var turret = CombatScene.ArmTurret();
        var zombie = CombatScene.PlaceZombie(new Vector2(1f, 4f));
        Assert.Same(zombie.transform, SearchOnce(run));
        // Switching off does not mark the zombie dead, and the turret judges its target by death
        // and by the cone, not by whether the object is active.
        zombie.gameObject.SetActive(false);
        run.Harness.Frames(3);
        Assert.Same(zombie.transform, turret.nextTarget);
    }

    [Fact]
    public void A_loaded_turret_turns_and_fires_one_bullet_along_its_aim()
    {
        using var run = new GameRun();
        var turret = CombatScene.ArmTurret(loaded: true);
        var zombie = CombatScene.PlaceZombie(new Vector2(3f, 5f));
        // The offset (3, 5) has length 5.83, so the aim is about (0.51, 0.86).
        var aim = Vector2.Normalize(new Vector2(zombie.transform.position.X, zombie.transform.position.Y) - CombatScene.TurretPosition);

        run.Harness.Until(() => turret.bulletsPool.Exists(b => b.activeInHierarchy), 2f, "a shot");

        var shot = Assert.Single(turret.bulletsPool, b => b.activeInHierarchy);
        var bullet = shot.GetComponent<Bullet>()!;
        // The bullet flies along the exact aim, although its picture may be turned up to 2 degrees
        // away from it.
        Assert.Equal(aim.X, bullet.direction.X, 3);
        Assert.Equal(aim.Y, bullet.direction.Y, 3);
        // The bullet is turned like the turret, which fires once it points within 2 degrees of the aim.
        var up = new Vector2(shot.transform.up.X, shot.transform.up.Y);
        // Rounding can push the dot product just above 1, where Acos gives NaN, hence the clamp.
        Assert.True(MathF.Acos(Math.Clamp(Vector2.Dot(up, aim), -1f, 1f)) * 180f / MathF.PI <= 2.01f);
        // The turret's own angle is 90 degrees ahead of the bullet's. DeltaAngle wraps round, so
        // 359.99 and 0 count as close.
        Assert.Equal(0f, SupplyRun.Engine.Maths.Mathf.DeltaAngle(turret.transform.eulerAngles.Z - 90f, shot.transform.eulerAngles.Z), 2);
        Assert.True(TurretMath.Angle(turret.turretAxis.rotation, turret.rotGoal) <= 2f);
        Assert.Equal("Ketchup Shoot", GameRun.LastSound);
        Assert.Equal("MuzzleFlash", turret.lightAnim!.currentState);
        // The reload time counts up from 0 to rateOfFireSet, and a shot starts it again from 0.
        Assert.True(turret.rateOfFire < turret.rateOfFireSet);
        Assert.Null(turret.nextTarget);

        // The bullet reaches the zombie, which at multiplier 0 has no health left to lose.
        run.Harness.Until(() => zombie.dead, 1f, "the hit");
        Assert.False(shot.activeInHierarchy);
    }

    [Fact]
    public void A_later_shot_that_has_to_turn_first_allocates_nothing()
    {
        using var run = new GameRun();
        var turret = CombatScene.ArmTurret(loaded: true);
        var first = CombatScene.PlaceZombie(new Vector2(3f, 5f));
        // The first shot is left out of the measurement, so one-time allocations do not count.
        run.Harness.Until(() => first.dead, 3f, "the first shot's hit");

        // Shots alternate sides so each has to turn first. The services may answer during any frame of the
        // game, so the cleanest of three shots is judged; the old per-shot sequences allocated on every one.
        var allocations = new long[3];
        for (var shot = 0; shot < allocations.Length; shot++)
        {
            run.Harness.Frames(60);
            // The sides run left, right, left after a first shot to the right, so the turret
            // always has to swing across.
            var zombie = CombatScene.PlaceZombie(new Vector2(shot % 2 == 0 ? -3f : 3f, 5f));
            // Filling the reload time loads the turret at once.
            turret.rateOfFire = turret.rateOfFireSet;
            // Counts this thread only, so work on other threads does not disturb the figure.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var frames = 0;
            // A shot puts the reload time back to 0, which ends the loop; after 120 frames without
            // one, the check below reports it.
            while (turret.rateOfFire > 0f && frames++ < 120)
            {
                run.Harness.Frames(1);
            }
            allocations[shot] = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.True(turret.rateOfFire < turret.rateOfFireSet, "a shot was not fired");
            // A turret already on target would fire almost at once and leave the turning
            // unmeasured.
            Assert.True(frames > 2, "the turret fired without turning");
            run.Harness.Until(() => zombie.dead, 3f, "the hit");
        }

        // One clean shot is enough: 0, 300 and 0 bytes would pass, while an allocation made by
        // each shot would keep the minimum above zero.
        Assert.True(allocations.Min() == 0, $"bytes allocated by each shot: {string.Join(", ", allocations)}");
    }

    [Fact]
    public void The_run_end_switches_the_turret_off_and_hides_the_reload_bar()
    {
        using var run = new GameRun();
        var turret = CombatScene.ArmTurret(loaded: true);
        CombatScene.PlaceZombie(new Vector2(0f, 5f));
        // One frame lets the loaded turret take up its target before it is switched off.
        run.Harness.Frames(1);

        turret.DeactivateTurret();

        Assert.True(turret.deactivated);
        // The goal goes back to identity, but the axis must not turn towards it, as the unchanged
        // rotation after 30 frames shows.
        Assert.Equal(Quaternion.Identity, turret.rotGoal);
        Assert.False(turret.reloadBar!.gameObject.activeSelf);
        var rotation = turret.turretAxis.rotation;
        run.Harness.Frames(30);
        Assert.Equal(rotation, turret.turretAxis.rotation);
        Assert.DoesNotContain(turret.bulletsPool, b => b.activeInHierarchy);
    }

    [Fact]
    public void A_base_turret_reloads_in_one_second_before_any_run()
    {
        using var run = new GameRun();
        CombatScene.QuietMenu();
        var axis = new GameObject("BaseAxis");
        var gun = new GameObject("BaseTurret");
        // Kept inactive until the axis, the spawn point, the flag and the bullet are in place,
        // because the turret's start-up reads them.
        gun.SetActive(false);
        gun.transform.SetParent(axis.transform, false);
        new GameObject("Spawn").transform.SetParent(gun.transform, false);
        var turret = gun.AddComponent<Turret>();
        turret.baseTurret = true;
        turret.bullet = CombatTemplates.Bullet;
        gun.SetActive(true);
        run.Harness.Frames(1);

        Assert.False(turret.deactivated);
        Assert.Equal(1f, turret.rateOfFireSet);
        run.Harness.Seconds(0.5f);
        // Half a second of a one-second reload gives about 0.5; the margin covers the single frame
        // run before the wait.
        Assert.InRange(turret.rateOfFire, 0.45f, 0.55f);
    }
}
