using SupplyRun.Engine.Rendering;
using SupplyRun.Engine.Scenes;

namespace SupplyRun.Engine.UI;

/// <summary>The listeners of a button's click, in the order they were added.</summary>
public sealed class ButtonClickedEvent
{
    private Action? listeners;

    public void AddListener(Action listener) => listeners += listener;

    public void RemoveListener(Action listener) => listeners -= listener;

    public void RemoveAllListeners() => listeners = null;

    public void Invoke() => listeners?.Invoke();
}

/// <summary>
/// A pressable control: a click is a press that starts over the button and is released over it while the
/// button is interactable (see <see cref="EventSystem"/>). A press lands on the top-most graphic under the
/// pointer and goes to the nearest button on it or its parents, so a label inside a button presses the button
/// and a panel drawn over a button blocks it. The target graphic is tinted by <see cref="pressedColor"/> while
/// held and by <see cref="disabledColor"/> while not interactable.
/// </summary>
public sealed class Button : Behaviour
{
    public bool interactable { get; set; } = true;

    public ButtonClickedEvent onClick { get; } = new();

    /// <summary>The graphic that is tinted by the button's state; the button's own graphic when not set.</summary>
    public Graphic? targetGraphic { get; set; }

    /// <summary>Multiplies the target graphic's colour while the button is held down under the pointer.</summary>
    public Color pressedColor { get; set; } = new(0.8f, 0.8f, 0.8f);

    /// <summary>Multiplies the target graphic's colour while the button is not interactable.</summary>
    public Color disabledColor { get; set; } = new(0.55f, 0.55f, 0.55f);

    /// <summary>The graphic the button tints: <see cref="targetGraphic"/>, else a graphic on the button's own object.</summary>
    public Graphic? effectiveGraphic => targetGraphic ?? GetComponent<Graphic>();

    /// <summary>A click as a released press over the button would make: nothing unless interactable and active.</summary>
    public void SimulateClick()
    {
        if (interactable && isActiveAndEnabled)
        {
            onClick.Invoke();
        }
    }

    /// <summary>The tint for the target graphic in the current state.</summary>
    internal Color StateTint(bool heldOver) => !interactable ? disabledColor : heldOver ? pressedColor : Color.white;

    internal override void OnEngineEnable() => EventSystem.Buttons.Add(this);

    internal override void OnEngineDisable()
    {
        EventSystem.Buttons.Remove(this);
        EventSystem.Forget(this);
        if (effectiveGraphic is { } graphic)
        {
            graphic.stateTint = Color.white;
        }
    }
}
