using System.Numerics;

namespace SupplyRun.Engine.Input;

/// <summary>Phase of a touch in this frame.</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger on the screen, in screen pixels (origin bottom-left).</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);

/// <summary>Keys the game and the hosts read.</summary>
public enum KeyCode
{
    None,
    Escape,
    Space,
    Return,
    LeftArrow,
    RightArrow,
    UpArrow,
    DownArrow,
    F1,
    F2,
}

/// <summary>What the platform reports for one frame; a host's input source fills it.</summary>
public sealed class InputSnapshot
{
    /// <summary>Pointer in screen pixels of the game view, origin bottom-left.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Held state of the left, right and middle buttons.</summary>
    public bool[] MouseButtons { get; } = new bool[3];

    public List<Touch> Touches { get; } = [];

    public HashSet<KeyCode> KeysHeld { get; } = [];
}

/// <summary>Something that reports the platform's input once per frame.</summary>
public interface IInputSource
{
    void Poll(InputSnapshot snapshot);
}

/// <summary>
/// Input as the game reads it: the pointer, button edges, touches and keys of the current frame.
/// Down and up edges hold for exactly the frame in which the change was seen.
/// </summary>
public static class Input
{
    private static readonly InputSnapshot current = new();
    private static readonly bool[] previousButtons = new bool[3];
    private static readonly HashSet<KeyCode> previousKeys = [];

    /// <summary>The pointer in screen pixels, origin bottom-left, z = 0.</summary>
    public static Vector3 mousePosition => new(current.MousePosition, 0f);

    public static int touchCount => GameReads ? current.Touches.Count : 0;

    /// <summary>When false (a full-screen ad is up), the game sees no pointer, touches or keys; nor does it while the host is paused.</summary>
    public static bool enabled { get; set; } = true;

    private static bool GameReads => enabled && !Hosting.HostPause.isPaused;

    public static Touch GetTouch(int index) => current.Touches[index];

    public static bool GetMouseButton(int button) => GameReads && current.MouseButtons[button];

    public static bool GetMouseButtonDown(int button) => GameReads && current.MouseButtons[button] && !previousButtons[button];

    public static bool GetMouseButtonUp(int button) => GameReads && !current.MouseButtons[button] && previousButtons[button];

    public static bool GetKey(KeyCode key) => GameReads && current.KeysHeld.Contains(key);

    public static bool GetKeyDown(KeyCode key) => GameReads && current.KeysHeld.Contains(key) && !previousKeys.Contains(key);

    internal static void BeginFrame(IInputSource? source)
    {
        for (var i = 0; i < previousButtons.Length; i++)
        {
            previousButtons[i] = current.MouseButtons[i];
        }

        previousKeys.Clear();
        previousKeys.UnionWith(current.KeysHeld);
        current.Touches.Clear();
        source?.Poll(current);
    }

    /// <summary>The pointer as the platform reports it, whether or not the game's input is on (for modal canvases).</summary>
    internal static int rawTouchCount => current.Touches.Count;

    internal static Touch RawTouch(int index) => current.Touches[index];

    internal static bool RawMouseButton(int button) => current.MouseButtons[button];

    internal static void Reset()
    {
        Array.Clear(previousButtons);
        Array.Clear(current.MouseButtons);
        previousKeys.Clear();
        current.KeysHeld.Clear();
        current.Touches.Clear();
        current.MousePosition = Vector2.Zero;
        enabled = true;
    }
}
