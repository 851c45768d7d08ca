using System.Numerics;

namespace SupplyRun.Engine.Input;

/// <summary>An input source driven by code: the headless host and the test harness press and move through it.</summary>
public sealed class SimulatedInput : IInputSource
{
    private readonly bool[] buttons = new bool[3];
    private readonly List<Touch> touches = [];
    private readonly HashSet<KeyCode> keys = [];

    public Vector2 MousePosition { get; set; }

    public void SetButton(int button, bool held) => buttons[button] = held;

    public void SetKey(KeyCode key, bool held)
    {
        if (held)
        {
            keys.Add(key);
        }
        else
        {
            keys.Remove(key);
        }
    }

    /// <summary>Touches reported on the next frame only.</summary>
    public void AddTouch(Touch touch) => touches.Add(touch);

    public void Poll(InputSnapshot snapshot)
    {
        snapshot.MousePosition = MousePosition;
        Array.Copy(buttons, snapshot.MouseButtons, buttons.Length);
        snapshot.KeysHeld.Clear();
        snapshot.KeysHeld.UnionWith(keys);
        snapshot.Touches.AddRange(touches);
        touches.Clear();
    }
}
