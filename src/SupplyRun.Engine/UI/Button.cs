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
/// button is interactable.
/// </summary>
public sealed class Button : Behaviour
{
    public bool interactable { get; set; } = true;

    public ButtonClickedEvent onClick { get; } = new();

    /// <summary>The graphic that receives the press and is dimmed while not interactable.</summary>
    public Graphic? targetGraphic { get; set; }

    /// <summary>A click as a released press over the button would make: nothing unless interactable and active.</summary>
    public void SimulateClick()
    {
        if (interactable && isActiveAndEnabled)
        {
            onClick.Invoke();
        }
    }
}
