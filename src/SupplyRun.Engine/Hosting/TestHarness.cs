using System.Numerics;
using SupplyRun.Engine.Scenes;
using SupplyRun.Engine.UI;

namespace SupplyRun.Engine.Hosting;

/// <summary>
/// Short scenario scripts over a <see cref="HeadlessHost"/>: boot, step frames or seconds, click a button by
/// its object's name, drag the pointer, find behaviours. Exceptions thrown by behaviours fail the script.
/// </summary>
public sealed class TestHarness
{
    public TestHarness(IReadOnlyList<SceneDefinition> scenes, float frameTime = 1f / 60f)
    {
        Host = new HeadlessHost(scenes, frameTime);
        Host.Context.RethrowExceptions = true;
    }

    public HeadlessHost Host { get; }

    public TestHarness Boot(int buildIndex = 0)
    {
        Host.Boot(buildIndex);
        return this;
    }

    public TestHarness Frames(int count = 1)
    {
        Host.Step(count);
        return this;
    }

    public TestHarness Seconds(float seconds)
    {
        Host.StepSeconds(seconds);
        return this;
    }

    /// <summary>Steps until the condition holds; fails when it does not within <paramref name="maxSeconds"/>.</summary>
    public TestHarness Until(Func<bool> condition, float maxSeconds = 60f, string? what = null)
    {
        if (!Host.StepUntil(condition, (int)MathF.Ceiling(maxSeconds / Host.FrameTime)))
        {
            throw new TimeoutException($"Not reached within {maxSeconds} s: {what ?? "condition"}.");
        }

        return this;
    }

    /// <summary>The first active object with this name; fails when there is none.</summary>
    public GameObject Object(string name) =>
        GameObject.Find(name) ?? throw new InvalidOperationException($"No active object named \"{name}\".");

    /// <summary>The first active behaviour of this type; fails when there is none.</summary>
    public T Find<T>()
        where T : class =>
        GameObject.FindObjectOfType<T>() ?? throw new InvalidOperationException($"No active {typeof(T).Name}.");

    /// <summary>Presses and releases the button on the named object (one frame each), as a pointer would.</summary>
    public TestHarness Click(string objectName)
    {
        var button = Object(objectName).GetComponent<Button>()
            ?? throw new InvalidOperationException($"\"{objectName}\" has no button.");
        button.SimulateClick();
        Host.Step();
        return this;
    }

    /// <summary>
    /// Presses and releases the pointer over the centre of the named UI element (one frame each), through the
    /// same path as a real pointer: whatever is drawn on top there gets the press, and only an interactable
    /// button clicks.
    /// </summary>
    public TestHarness Tap(string objectName)
    {
        var position = ScreenCenterOf(objectName);
        Host.Input.MousePosition = position;
        Host.Input.SetButton(0, true);
        Host.Step();
        Host.Input.SetButton(0, false);
        Host.Step();
        return this;
    }

    /// <summary>The screen pixel at the centre of the named UI element's rectangle.</summary>
    public Vector2 ScreenCenterOf(string objectName)
    {
        var element = Object(objectName).rectTransform
            ?? throw new InvalidOperationException($"\"{objectName}\" is not a UI element.");
        var corners = new Vector3[4];
        element.GetWorldCorners(corners);
        var center = (corners[0] + corners[2]) / 2f;
        return new Vector2(center.X, center.Y);
    }

    /// <summary>Holds the left button at <paramref name="from"/>, moves to <paramref name="to"/> over <paramref name="frames"/> frames, and releases.</summary>
    public TestHarness Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        Host.Input.MousePosition = from;
        Host.Input.SetButton(0, true);
        Host.Step();
        for (var i = 1; i <= frames; i++)
        {
            Host.Input.MousePosition = Vector2.Lerp(from, to, (float)i / frames);
            Host.Step();
        }

        Host.Input.SetButton(0, false);
        Host.Step();
        return this;
    }

    /// <summary>Moves the pointer, holding the left button or not, for the next frames.</summary>
    public TestHarness Pointer(Vector2 position, bool held)
    {
        Host.Input.MousePosition = position;
        Host.Input.SetButton(0, held);
        return this;
    }
}
