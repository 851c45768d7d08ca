using System.Numerics;
using SupplyRun.Engine.Hosting;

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
    private static State S => EngineContext.Current.Input;

    /// <summary>The pointer in screen pixels, origin bottom-left, z = 0.</summary>
    public static Vector3 mousePosition => new(S.current.MousePosition, 0f);

    public static int touchCount => GameReads ? S.current.Touches.Count : 0;

    /// <summary>The game reads input only while it is enabled and the host is not paused.</summary>
    private static bool GameReads => enabled && !Hosting.HostPause.isPaused;

    /// <summary>When false (a full-screen ad is up), the game sees no pointer, touches or keys.</summary>
    public static bool enabled
    {
        get => S.enabled;
        set => S.enabled = value;
    }

    public static Touch GetTouch(int index) => S.current.Touches[index];

    public static bool GetMouseButton(int button) => GameReads && S.current.MouseButtons[button];

    public static bool GetMouseButtonDown(int button) => GameReads && S.current.MouseButtons[button] && !S.previousButtons[button];

    public static bool GetMouseButtonUp(int button) => GameReads && !S.current.MouseButtons[button] && S.previousButtons[button];

    public static bool GetKey(KeyCode key) => GameReads && S.current.KeysHeld.Contains(key);

    public static bool GetKeyDown(KeyCode key) => GameReads && S.current.KeysHeld.Contains(key) && !S.previousKeys.Contains(key);

    internal static void BeginFrame(IInputSource? source)
    {
        for (var i = 0; i < S.previousButtons.Length; i++)
        {
            S.previousButtons[i] = S.current.MouseButtons[i];
        }

        S.previousKeys.Clear();
        S.previousKeys.UnionWith(S.current.KeysHeld);
        S.current.Touches.Clear();
        source?.Poll(S.current);
    }

    /// <summary>The pointer as the platform reports it, whether or not the game's input is on (for modal canvases).</summary>
    internal static int rawTouchCount => S.current.Touches.Count;

    internal static Touch RawTouch(int index) => S.current.Touches[index];

    internal static bool RawMouseButton(int button) => S.current.MouseButtons[button];

    /// <summary>The state of one host.</summary>
    internal sealed class State
    {
        public readonly InputSnapshot current = new();
        public readonly bool[] previousButtons = new bool[3];
        public readonly HashSet<KeyCode> previousKeys = [];
        public bool enabled = true;
    }
}
