/*
 * Follows the game camera through a real run: still in the menu, tied to the truck's height while
 * driving and fixed after the end. Both tests wait for truck.moving, which marks the change from
 * the start boost to driving, and then read the camera from the game manager.
 */
using SupplyRun.Game.Run;

namespace SupplyRun.Game.Tests.Run;

/// <summary>The camera's glide at the start, its lock on the truck while driving and its stop at the end.</summary>
public sealed class CameraFollowTests
{
    [Fact]
    public void The_camera_waits_in_the_menu_follows_while_driving_and_stays_after_the_end()
    {
        using var run = new GameRun();
        var gm = GameRun.Gm;
        var follow = GameRun.CameraFollow;
        var menuPosition = gm.cam.transform.position;
        run.Harness.Seconds(1f);
        Assert.Equal(menuPosition, gm.cam.transform.position);

        run.Start();
        // Puts the next zombie out of reach, so that no collision can disturb the drive being
        // measured.
        gm.distanceToNextZombie = float.MaxValue;
        run.Harness.Until(() => GameRun.Truck.moving, 20f, "driving");
        Assert.True(follow.initialTimer > 0f, "the glide was still running when the boost armed the follow");
        run.Harness.Seconds(1f);
        var truck = GameRun.Truck.transform.position;
        // Only the height comes from the truck. The sideways position stays at the menu's value
        // plus the offset, so steering does not move the camera, and the depth is the offset
        // alone.
        Assert.Equal(new Vector3(menuPosition.X + follow.offset.X, truck.Y + follow.offset.Y, follow.offset.Z), gm.cam.transform.position);

        GameRun.Truck.EndGame(LoseCondition.Fuel);
        // The stopping place is read one frame after the end, since the camera may still move in
        // that frame.
        run.Harness.Frames(1);
        var stoppedAt = gm.cam.transform.position;
        run.Harness.Seconds(1f);
        Assert.True(follow.stopped);
        Assert.Equal(stoppedAt, gm.cam.transform.position);
    }

    [Fact]
    public void The_boost_zooms_out_within_the_limit_and_the_zoom_returns_when_driving()
    {
        using var run = new GameRun().Start();
        var truck = GameRun.Truck;
        var cam = GameRun.Gm.cam;
        var largest = 0f;
        run.Harness.Until(
            () =>
            {
                // The zoom peaks during the boost and falls back later, so the largest value has
                // to be sampled on every frame.
                largest = MathF.Max(largest, cam.orthographicSize);
                return truck.moving;
            },
            20f,
            "driving");
        Assert.True(largest > truck.initialCamZoom);
        Assert.True(largest <= truck.maxZoomDistance);
        run.Harness.Seconds(4f);
        Assert.Equal(truck.initialCamZoom, cam.orthographicSize, 1);
    }
}
