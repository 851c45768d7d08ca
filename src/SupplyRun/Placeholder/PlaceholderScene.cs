/*
 * Builds the demonstration scene in code, through the delegate held by Definition. Build makes a
 * white texture and a camera, then the road, the crate with its smoke, and the canvas; road and
 * banner share the white texture. Block, Panel and Label create the objects, and Place positions
 * canvas elements. Motion and clicks come from Bob, FillOverTime and ChimeButton, which are
 * attached and wired here.
 */
using System.Numerics;
using SupplyRun.Engine.Audio;
using SupplyRun.Engine.Rendering;
using SupplyRun.Engine.Scenes;
using SupplyRun.Engine.UI;

namespace SupplyRun.Placeholder;

/// <summary>
/// A stand-in scene until the game's own scenes arrive: a road with a bobbing crate and sparks, a title,
/// a button that plays a chime, a locked button and a filling bar.
/// </summary>
internal static class PlaceholderScene
{
    public static SceneDefinition Definition { get; } = new("Placeholder", Build);

    private static void Build()
    {
        var white = new Texture2D(4, 4, "White");
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                white.SetPixel(x, y, Color.white);
            }
        }

        white.Apply();
        // Four pixels at 4 pixels per unit make this sprite 1 by 1 world unit, which lets Block
        // use a size in units as the scale. Changing the texture size or pixelsPerUnit alone would
        // resize the whole road.
        var pixel = new Sprite(white, "White", pixelsPerUnit: 4f);

        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographicSize = 8f;
        camera.backgroundColor = Color.Rgb(58, 122, 64);

        BuildRoad(pixel);
        BuildCrate();
        BuildCanvas(white);
    }

    /// <summary>
    /// Sorting orders stack the scene: verge -3, road -2, markings -1, smoke 1, crate 2, puff 3.
    /// The verge is 6.2 wide and the road 5.4, so 0.4 shows on either side.
    /// </summary>
    private static void BuildRoad(Sprite pixel)
    {
        Block("Verge", pixel, new Vector2(0f, 0f), new Vector2(6.2f, 20f), Color.Rgb(196, 170, 112), -3);
        Block("Road", pixel, new Vector2(0f, 0f), new Vector2(5.4f, 20f), Color.Rgb(70, 74, 82), -2);
        // Nine dashes centred from y = -8.8 to 8.8; each is 1.1 long at a step of 2.2, so the gaps
        // are 1.1 too.
        for (var i = -4; i <= 4; i++)
        {
            Block("Marking", pixel, new Vector2(0f, i * 2.2f), new Vector2(0.18f, 1.1f), Color.Rgb(240, 236, 220), -1);
        }
    }

    private static void BuildCrate()
    {
        var crate = new GameObject("Crate");
        // Bob reads this position in Start as the centre of its swing, so it has to be set before
        // then.
        crate.transform.position = new Vector3(0f, 2f, 0f);
        var texture = PlaceholderArt.Crate();
        var renderer = crate.AddComponent<SpriteRenderer>();
        // Dividing the texture's width by 2.4 keeps the crate 2.4 units wide at any texture size:
        // 128 pixels give about 53.3 per unit.
        renderer.sprite = new Sprite(texture, "Crate", pixelsPerUnit: texture.width / 2.4f);
        renderer.sortingOrder = 2;
        crate.AddComponent<Bob>();

        var smoke = new GameObject("Smoke");
        // As a child of the crate, the smoke source follows its bobbing.
        smoke.transform.SetParent(crate.transform, false);
        smoke.transform.localPosition = new Vector3(0f, -1f, 0f);
        var emitter = smoke.AddComponent<ParticleEmitter>();
        emitter.rateOverTime = 24f;
        emitter.startLifetime = 1.1f;
        emitter.startSpeed = 2.2f;
        emitter.startSize = 0.45f;
        emitter.endSizeFactor = 2.6f;
        emitter.directionDegrees = 180f;
        emitter.spreadDegrees = 40f;
        emitter.startColor = Color.Rgb(236, 236, 240, 190);
        emitter.endColor = Color.Rgb(200, 204, 212, 0);
        emitter.sortingOrder = 1;
        // At 24 particles a second living 1.1 seconds each, about 26 are alive at once, well below
        // this cap.
        emitter.maxParticles = 96;
    }

    private static void BuildCanvas(Texture2D white)
    {
        var canvasObject = new GameObject("Canvas", isUi: true);
        canvasObject.AddComponent<Canvas>();
        var canvas = canvasObject.transform;

        var banner = Panel("Banner", canvas, new Sprite(white, "White"), Color.Rgb(20, 24, 32, 200));
        // The anchors span the parent's top edge, so the width in sizeDelta is added to the
        // parent's: 0 means full width, and 380 is the height below the top pivot.
        banner.rectTransform.anchorMin = new Vector2(0f, 1f);
        banner.rectTransform.anchorMax = new Vector2(1f, 1f);
        banner.rectTransform.pivot = new Vector2(0.5f, 1f);
        banner.rectTransform.sizeDelta = new Vector2(0f, 380f);

        var title = Label("Title", canvas, "SUPPLY RUN", 132f, Color.Rgb(255, 204, 64));
        title.outline = true;
        Place(title.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(1000f, 160f));
        var subtitle = Label("Subtitle", canvas, "Engine check: sprites, particles,\ntext, buttons and sound", 44f, Color.Rgb(230, 234, 240));
        Place(subtitle.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -290f), new Vector2(1000f, 120f));

        var panelSprite = new Sprite(PlaceholderArt.RoundedPanel(256, 96, 30f), "Button");
        var progress = Panel("ProgressBack", canvas, panelSprite, Color.Rgb(20, 24, 32, 190));
        Place(progress.rectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 680f), new Vector2(760f, 64f));
        var fill = Panel("ProgressFill", progress.transform, panelSprite, Color.Rgb(96, 208, 120));
        fill.rectTransform.StretchToParent();
        // Stretched anchors make this relative to the parent: the fill is 16 smaller each way, 744
        // by 48 inside the 760 by 64 bar.
        fill.rectTransform.sizeDelta = new Vector2(-16f, -16f);
        var slider = progress.gameObject.AddComponent<Slider>();
        slider.fillImage = fill;
        progress.gameObject.AddComponent<FillOverTime>().slider = slider;

        var chime = Panel("ChimeButton", canvas, panelSprite, Color.Rgb(255, 150, 40));
        Place(chime.rectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 470f), new Vector2(620f, 170f));
        var chimeButton = chime.gameObject.AddComponent<Button>();
        Label("Label", chime.transform, "PLAY CHIME", 64f, Color.white).rectTransform.StretchToParent();
        var counter = Label("Counter", canvas, "Click the button", 48f, Color.white);
        counter.outline = true;
        Place(counter.rectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 800f), new Vector2(900f, 80f));

        var locked = Panel("LockedButton", canvas, panelSprite, Color.Rgb(255, 150, 40));
        Place(locked.rectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 250f), new Vector2(620f, 150f));
        locked.gameObject.AddComponent<Button>().interactable = false;
        Label("Label", locked.transform, "LOCKED", 56f, Color.white).rectTransform.StretchToParent();

        var source = chime.gameObject.AddComponent<AudioSource>();
        source.clip = PlaceholderTone.Chime();
        var puff = new GameObject("Puff");
        puff.transform.position = new Vector3(0f, 2f, 0f);
        var emitter = puff.AddComponent<ParticleEmitter>();
        // The puff stays idle until ChimeButton's click calls Emit. It is not a child of the
        // crate, so it does not bob.
        emitter.playOnAwake = false;
        emitter.startLifetime = 0.7f;
        emitter.startSpeed = 4f;
        emitter.spreadDegrees = 360f;
        emitter.startSize = 0.5f;
        emitter.startColor = Color.Rgb(255, 255, 255, 220);
        emitter.sortingOrder = 3;

        // ChimeButton subscribes in Awake through its button field and skips a null one, so button
        // must be set by the time Awake runs; the other three are read at each click.
        var clicks = chime.gameObject.AddComponent<ChimeButton>();
        clicks.button = chimeButton;
        clicks.source = source;
        clicks.label = counter;
        clicks.puff = emitter;
    }

    private static void Block(string name, Sprite sprite, Vector2 position, Vector2 size, Color color, int order)
    {
        var block = new GameObject(name);
        block.transform.position = new Vector3(position, 0f);
        block.transform.localScale = new Vector3(size, 1f);
        var renderer = block.AddComponent<SpriteRenderer>();
        renderer.sprite = sprite;
        renderer.color = color;
        renderer.sortingOrder = order;
    }

    private static Image Panel(string name, Transform parent, Sprite sprite, Color color)
    {
        var element = new GameObject(name, isUi: true);
        element.transform.SetParent(parent, false);
        var image = element.AddComponent<Image>();
        image.sprite = sprite;
        image.color = color;
        return image;
    }

    private static Text Label(string name, Transform parent, string text, float size, Color color)
    {
        var element = new GameObject(name, isUi: true);
        element.transform.SetParent(parent, false);
        var label = element.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        return label;
    }

    /// <summary>
    /// Meant for an element anchored at one point, where sizeDelta is the size itself. Position
    /// counts from that anchor with y upwards: (0, -150) from the top anchor (0.5, 1) lies 150
    /// below the top edge.
    /// </summary>
    private static void Place(RectTransform element, Vector2 anchor, Vector2 position, Vector2 size)
    {
        element.SetAnchor(anchor);
        element.anchoredPosition = position;
        element.sizeDelta = size;
    }
}
