/*
 * Builds the camera object at its tuned start position and adds a CameraMovement carrying the
 * tuned offset and initial timer; Build returns that component instead of the Camera, so a caller
 * reaches the camera's object through it.
 */
using SupplyRun.Game.Run;
using SupplyRun.Game.Tuning;

namespace SupplyRun.Game.Scenes.Game;

/// <summary>The main camera with its follow behaviour.</summary>
internal static class CameraBuilder
{
    public static CameraMovement Build()
    {
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        cameraObject.transform.position = CameraTuning.StartPosition;
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographicSize = CameraTuning.OrthographicSize;
        camera.backgroundColor = Color.Hex("5a9c3f");
        var movement = cameraObject.AddComponent<CameraMovement>();
        movement.offset = CameraTuning.Offset;
        movement.initialTimer = CameraTuning.InitialTimer;
        return movement;
    }
}
