using System.Numerics;
using SupplyRun.Engine.Rendering;
using SupplyRun.Engine.Scenes;

namespace SupplyRun.Engine.UI;

/// <summary>
/// A screen-space canvas. Its children are laid out in canvas units of <see cref="referenceResolution"/>
/// (1080 × 1920), scaled to the game view; canvases draw over the world in <see cref="sortingOrder"/>
/// (equal orders in creation order), each with its elements in hierarchy order (parents under children,
/// earlier siblings under later ones).
/// <para>
/// A root canvas places its own transform at the centre of the view, scaled by <see cref="scaleFactor"/>, so
/// that world positions of UI elements are screen pixels (origin bottom-left). It does so when it is enabled
/// and whenever the view changes size.
/// </para>
/// </summary>
public sealed class Canvas : Behaviour, IDrawOrdered
{
    private readonly long drawSerial = DrawOrder.Next();
    private int order;
    private Vector2 resolution = new(1080f, 1920f);

    // Elements under a plain object that carries a canvas take the canvas's size as their parent's rectangle.
    public Canvas() => Transform.LayoutChanged();

    // Where the draw list's listing of the canvases' graphics holds this canvas's (see CanvasGraphics).
    internal int listing;
    internal int listedFrom;
    internal int listedCount;

    public Vector2 referenceResolution
    {
        get => resolution;
        set
        {
            resolution = value;
            Transform.LayoutChanged();
        }
    }

    public int sortingOrder
    {
        get => order;
        set
        {
            order = value;
            DrawOrder.OrderChanged();
        }
    }

    /// <summary>
    /// A modal canvas keeps taking pointer presses while the game's input is switched off
    /// (<see cref="Input.Input.enabled"/>), and only modal canvases do; a full-screen ad's controls use it.
    /// </summary>
    public bool modal { get; set; }

    /// <summary>Screen pixels per canvas unit: the reference resolution fitted inside the view.</summary>
    public float scaleFactor => MathF.Min(Screen.width / referenceResolution.X, Screen.height / referenceResolution.Y);

    /// <summary>The canvas's size in canvas units (the view divided by <see cref="scaleFactor"/>).</summary>
    public Vector2 size
    {
        get
        {
            var scale = scaleFactor;
            return new Vector2(Screen.width / scale, Screen.height / scale);
        }
    }

    internal override void OnEngineEnable()
    {
        Drawables.Canvases.Add(this);
        PlaceOnScreen();
    }

    internal override void OnEngineDisable() => Drawables.Canvases.Remove(this);

    internal override void OnDetached() => Transform.LayoutChanged();

    /// <summary>Re-places every enabled root canvas after the view changed size.</summary>
    internal static void ScreenChanged()
    {
        foreach (var canvas in Drawables.Canvases)
        {
            canvas.PlaceOnScreen();
        }
    }

    private void PlaceOnScreen()
    {
        if (transform.parent != null)
        {
            return;
        }

        var scale = scaleFactor;
        if (transform is RectTransform rectTransform)
        {
            rectTransform.pivot = new Vector2(0.5f, 0.5f);
            rectTransform.sizeDelta = size;
        }

        transform.localRotation = Quaternion.Identity;
        transform.localScale = new Vector3(scale, scale, 1f);
        transform.localPosition = new Vector3(Screen.width / 2f, Screen.height / 2f, 0f);
    }

    int IDrawOrdered.DrawOrder => sortingOrder;

    long IDrawOrdered.DrawSerial => drawSerial;
}
