/*
 * Builds canvases, images and buttons for the scene callbacks of the UI tests. Button is made on
 * top of Image and Image on top of Element, so position and size are set in one place, in canvas
 * units relative to the anchor.
 */
using System.Numerics;
using SupplyRun.Engine.Scenes;
using SupplyRun.Engine.UI;

namespace SupplyRun.Engine.Tests.UI;

/// <summary>Small builders for UI elements in test scenes.</summary>
internal static class Ui
{
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var canvas = new GameObject(name, isUi: true).AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    public static RectTransform Element(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var element = new GameObject(name, isUi: true);
        element.transform.SetParent(parent, false);
        // Creating the object with isUi: true is what makes the rect transform available here.
        var rectTransform = element.rectTransform!;
        rectTransform.SetAnchor(anchor);
        rectTransform.anchoredPosition = position;
        rectTransform.sizeDelta = size;
        return rectTransform;
    }

    public static Image Image(string name, Transform parent, Vector2 position, Vector2 size)
    {
        // The anchor is the parent's centre, so a position of zero centres the image.
        var image = Element(name, parent, new Vector2(0.5f), position, size).gameObject.AddComponent<Image>();
        return image;
    }

    public static Button Button(string name, Transform parent, Vector2 position, Vector2 size, Action onClick)
    {
        var image = Image(name, parent, position, size);
        // The button shares its image's object, and so its rectangle.
        var button = image.gameObject.AddComponent<Button>();
        button.onClick.AddListener(onClick);
        return button;
    }
}
