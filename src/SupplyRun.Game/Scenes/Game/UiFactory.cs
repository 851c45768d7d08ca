namespace SupplyRun.Game.Scenes.Game;

/// <summary>Small helpers that make the game's UI elements, in canvas units (1080 × 1920).</summary>
internal static class UiFactory
{
    public static readonly Color TextColour = Color.white;

    /// <summary>A UI object anchored at <paramref name="anchor"/> (0..1 of the parent) and offset by <paramref name="position"/>.</summary>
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

    /// <summary>A UI object that covers its whole parent.</summary>
    public static GameObject Stretch(string name, Transform parent)
    {
        var element = new GameObject(name, isUi: true);
        element.transform.SetParent(parent, false);
        var rect = element.rectTransform!;
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.sizeDelta = Vector2.Zero;
        return element;
    }

    /// <summary>Room for the text of a label that counts while a run goes on (cash, storage, metres).</summary>
    public const int CounterCharacters = 16;

    public static Text Label(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = Element(name, parent, anchor, position, size).AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.alignment = alignment;
        label.outline = true;
        label.color = TextColour;
        label.raycastTarget = false;
        return label;
    }

    public static Image Picture(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Sprite sprite, Color? colour = null)
    {
        var image = Element(name, parent, anchor, position, size).AddComponent<Image>();
        image.sprite = sprite;
        image.preserveAspect = true;
        image.color = colour ?? Color.white;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>A pressable button with a caption; the caption object is named "Text".</summary>
    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string caption, Sprite sprite, float fontSize = 64f)
    {
        var element = Element(name, parent, anchor, position, size);
        var face = element.AddComponent<Image>();
        face.sprite = sprite;
        var button = element.AddComponent<Button>();
        button.targetGraphic = face;
        Label("Text", element.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 6f), size, caption, fontSize);
        return button;
    }
}
