using System.Numerics;
using SupplyRun.Engine.Rendering;
using SupplyRun.Engine.Scenes;
using SupplyRun.Engine.UI;

namespace SupplyRun.Sdk.Mediation.Presentation;

/// <summary>Builds the overlay's elements in canvas units (1080 × 1920).</summary>
internal static class OverlayUi
{
    public static readonly Color Ink = Color.Rgb(28, 30, 38);
    public static readonly Color Paper = Color.Rgb(246, 246, 250);
    public static readonly Color Muted = Color.Rgb(150, 154, 170);
    public static readonly Color Badge = Color.Rgb(255, 196, 0);

    public static GameObject Element(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var element = new GameObject(name, isUi: true);
        element.transform.SetParent(parent, false);
        var rect = element.rectTransform!;
        rect.SetAnchor(anchor);
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
        return element;
    }

    public static GameObject Stretch(string name, Transform parent)
    {
        var element = new GameObject(name, isUi: true);
        element.transform.SetParent(parent, false);
        element.rectTransform!.StretchToParent();
        return element;
    }

    public static Image Panel(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color colour, bool catchesPresses = false)
    {
        var image = Element(name, parent, anchor, position, size).AddComponent<Image>();
        image.color = colour;
        image.raycastTarget = catchesPresses;
        return image;
    }

    public static Text Label(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize, Color colour)
    {
        var label = Element(name, parent, anchor, position, size).AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = colour;
        return label;
    }

    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string caption, float fontSize, Color face, Color captionColour)
    {
        var element = Element(name, parent, anchor, position, size);
        var image = element.AddComponent<Image>();
        image.color = face;
        var button = element.AddComponent<Button>();
        button.targetGraphic = image;
        Label("Text", element.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, size, caption, fontSize, captionColour);
        return button;
    }
}
