using System.Numerics;
using System.Runtime.ExceptionServices;
using SupplyRun.Engine.Diagnostics;
using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Rendering;
using SupplyRun.Engine.Scenes;

namespace SupplyRun.Engine.UI;

/// <summary>
/// Turns the pointer into button clicks. The pointer is the first touch when the platform reports touches,
/// otherwise the mouse with its left button. Each frame, before the frame ticks, a press that begins
/// over a button remembers it; the release clicks it when the pointer is still over that same button and the
/// button is interactable and active at that moment. A cancelled touch drops the press without a click. While
/// input is switched off (<see cref="Input.Input.enabled"/>) only modal canvases (<see cref="Canvas.modal"/>)
/// take presses; with none up, a press in progress is dropped.
/// </summary>
public static class EventSystem
{
    private static State S => EngineContext.Current.Pointer;

    internal static List<Button> Buttons => S.Buttons;

    /// <summary>Whether the pointer is over a UI graphic that catches presses.</summary>
    public static bool IsPointerOverGameObject() => Raycast(S.pointerPosition) != null;

    /// <summary>The top-most enabled raycast-target graphic under <paramref name="screenPoint"/> (pixels, origin bottom-left), or null.</summary>
    public static Graphic? Raycast(Vector2 screenPoint)
    {
        Drawables.Canvases.Sort();
        for (var i = Drawables.Canvases.Count - 1; i >= 0; i--)
        {
            var canvas = Drawables.Canvases[i];
            if (canvas.isActiveAndEnabled && (!S.modalOnly || canvas.modal) && RaycastIn(canvas.transform, screenPoint, isRoot: true) is { } hit)
            {
                return hit;
            }
        }

        return null;
    }

    /// <summary>The button a press at <paramref name="screenPoint"/> goes to: the nearest active button on the hit graphic or its parents.</summary>
    public static Button? ButtonAt(Vector2 screenPoint)
    {
        if (Raycast(screenPoint) is not { } hit)
        {
            return null;
        }

        for (var node = hit.transform; node != null; node = node.parent)
        {
            var components = node.gameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Button { isActiveAndEnabled: true } button)
                {
                    return button;
                }
            }
        }

        return null;
    }

    /// <summary>The button being held down and whether the pointer is over it now (for the pressed tint).</summary>
    internal static (Button? button, bool over) Pressed => (S.pressed, S.pressedOver);

    /// <summary>Reads this frame's pointer and clicks a button on release.</summary>
    internal static void Process()
    {
        var wasModalOnly = S.modalOnly;
        S.modalOnly = !Input.Input.enabled || Hosting.HostPause.isPaused;
        if ((S.modalOnly && !AnyModalCanvas()) || wasModalOnly != S.modalOnly)
        {
            S.pressed = null;
            S.pressedOver = false;
            S.pointerHeld = false;
            return;
        }

        ReadPointer(out var held, out var position, out var canceled);
        var wasHeld = S.pointerHeld;
        S.pointerHeld = held;
        S.pointerPosition = position;

        if (held && !wasHeld)
        {
            S.pressed = ButtonAt(position);
            S.pressedOver = S.pressed != null;
        }
        else if (held && S.pressed != null)
        {
            S.pressedOver = ButtonAt(position) == S.pressed;
        }
        else if (!held && wasHeld)
        {
            var released = S.pressed;
            S.pressed = null;
            S.pressedOver = false;
            if (released != null && !canceled && released.interactable && released.isActiveAndEnabled && ButtonAt(position) == released)
            {
                Click(released);
            }
        }
    }

    private static bool AnyModalCanvas()
    {
        foreach (var canvas in Drawables.Canvases)
        {
            if (canvas.modal && canvas.isActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A button that switches off is no longer pressed.</summary>
    internal static void Forget(Button button)
    {
        if (S.pressed == button)
        {
            S.pressed = null;
            S.pressedOver = false;
        }
    }

    private static void ReadPointer(out bool held, out Vector2 position, out bool canceled)
    {
        canceled = false;
        if (Input.Input.rawTouchCount > 0)
        {
            var touch = Input.Input.RawTouch(0);
            position = touch.position;
            held = touch.phase is not (Input.TouchPhase.Ended or Input.TouchPhase.Canceled);
            canceled = touch.phase == Input.TouchPhase.Canceled;
            return;
        }

        var mouse = Input.Input.mousePosition;
        position = new Vector2(mouse.X, mouse.Y);
        held = Input.Input.RawMouseButton(0);
    }

    private static void Click(Button button)
    {
        try
        {
            button.onClick.Invoke();
        }
        catch (Exception exception)
        {
            Log.Error($"Click on \"{button.gameObject.name}\" failed: {exception}");
            if (EngineContext.Current.Lifecycle.RethrowExceptions)
            {
                ExceptionDispatchInfo.Capture(exception).Throw();
            }
        }
    }

    private static Graphic? RaycastIn(Transform node, Vector2 screenPoint, bool isRoot)
    {
        var gameObject = node.gameObject;
        if (!gameObject.activeSelf || (!isRoot && gameObject.GetComponent<Canvas>() != null))
        {
            return null;
        }

        var children = node.ChildList;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            if (RaycastIn(children[i], screenPoint, isRoot: false) is { } hit)
            {
                return hit;
            }
        }

        if (gameObject.rectTransform is not { } rectTransform)
        {
            return null;
        }

        var components = gameObject.Components;
        for (var i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is Graphic { raycastTarget: true, isActiveAndEnabled: true } graphic
                && rectTransform.ContainsScreenPoint(screenPoint))
            {
                return graphic;
            }
        }

        return null;
    }

    /// <summary>The state of one host.</summary>
    internal sealed class State
    {
        public readonly List<Button> Buttons = [];
        public bool pointerHeld;
        public Vector2 pointerPosition;
        public Button? pressed;
        public bool pressedOver;
        public bool modalOnly;
    }
}
