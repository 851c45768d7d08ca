using System.Numerics;
using Raylib_cs;
using SupplyRun.Engine.Input;
using SupplyRun.Engine.Raylib.Hosting;
using Rl = Raylib_cs.Raylib;

namespace SupplyRun.Engine.Raylib.Input;

/// <summary>
/// Reads the mouse, touches and keys from Raylib and reports them in pixels of the game view, origin at the
/// bottom-left. On desktop systems Raylib reports the held left button as a touch at the mouse position;
/// that echo is dropped, so only touches the platform really reports arrive as touches.
/// Between frames the host reads the platform again every few milliseconds (<see cref="SampleBetweenFrames"/>):
/// a mouse button that went down there counts as held in the next frame even if it is already up again, so a
/// quick click is never lost (its release follows a frame later).
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private const int MaxTouches = 10;

    private static readonly (KeyCode key, KeyboardKey raylibKey)[] Keys =
    [
        (KeyCode.Escape, KeyboardKey.Escape),
        (KeyCode.Space, KeyboardKey.Space),
        (KeyCode.Return, KeyboardKey.Enter),
        (KeyCode.LeftArrow, KeyboardKey.Left),
        (KeyCode.RightArrow, KeyboardKey.Right),
        (KeyCode.UpArrow, KeyboardKey.Up),
        (KeyCode.DownArrow, KeyboardKey.Down),
        (KeyCode.F1, KeyboardKey.F1),
        (KeyCode.F2, KeyboardKey.F2),
    ];

    private readonly int[] previousIds = new int[MaxTouches];
    private readonly Vector2[] previousPositions = new Vector2[MaxTouches];
    private readonly int[] currentIds = new int[MaxTouches];
    private readonly Vector2[] currentPositions = new Vector2[MaxTouches];
    private readonly bool[] pressedBetweenFrames = new bool[3];
    private int previousCount;

    /// <summary>Where the view sits in the window; the host sets it before every frame.</summary>
    public ViewRect View { get; set; } = new(0, 0, 540, 960);

    public void Poll(InputSnapshot snapshot)
    {
        var mouse = Rl.GetMousePosition();
        snapshot.MousePosition = ToView(mouse);
        for (var i = 0; i < 3; i++)
        {
            snapshot.MouseButtons[i] = Rl.IsMouseButtonDown((MouseButton)i) || pressedBetweenFrames[i];
            pressedBetweenFrames[i] = false;
        }

        snapshot.KeysHeld.Clear();
        foreach (var (key, raylibKey) in Keys)
        {
            if (Rl.IsKeyDown(raylibKey))
            {
                snapshot.KeysHeld.Add(key);
            }
        }

        PollTouches(snapshot, mouse);
    }

    /// <summary>Reads the platform's events now and remembers buttons that went down.</summary>
    public void SampleBetweenFrames()
    {
        Rl.PollInputEvents();
        for (var i = 0; i < 3; i++)
        {
            pressedBetweenFrames[i] |= Rl.IsMouseButtonDown((MouseButton)i);
        }
    }

    private void PollTouches(InputSnapshot snapshot, Vector2 mouse)
    {
        var count = Math.Min(MaxTouches, Rl.GetTouchPointCount());
        if (count == 1 && Vector2.DistanceSquared(Rl.GetTouchPosition(0), mouse) < 0.25f)
        {
            count = 0;
        }

        for (var i = 0; i < count; i++)
        {
            currentIds[i] = Rl.GetTouchPointId(i);
            currentPositions[i] = ToView(Rl.GetTouchPosition(i));
            var previous = Array.IndexOf(previousIds, currentIds[i], 0, previousCount);
            var phase = previous < 0 ? TouchPhase.Began
                : currentPositions[i] != previousPositions[previous] ? TouchPhase.Moved
                : TouchPhase.Stationary;
            var delta = previous < 0 ? Vector2.Zero : currentPositions[i] - previousPositions[previous];
            snapshot.Touches.Add(new Touch(currentIds[i], currentPositions[i], delta, phase));
        }

        // Fingers that lifted since the last frame end here, once.
        for (var i = 0; i < previousCount; i++)
        {
            if (Array.IndexOf(currentIds, previousIds[i], 0, count) < 0)
            {
                snapshot.Touches.Add(new Touch(previousIds[i], previousPositions[i], Vector2.Zero, TouchPhase.Ended));
            }
        }

        Array.Copy(currentIds, previousIds, count);
        Array.Copy(currentPositions, previousPositions, count);
        previousCount = count;
    }

    private Vector2 ToView(Vector2 window) => new(window.X - View.x, View.y + View.height - window.Y);
}
