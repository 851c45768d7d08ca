using SupplyRun.Game.Art;
using SupplyRun.Game.Services;

namespace SupplyRun.Game.Scenes.Loading;

/// <summary>
/// The loading scene (build index 0): a camera, the services object "ZebManager", the loading screen's canvas
/// and the <see cref="LoadingManager"/> that opens the game scene once the services are ready. While the services'
/// start is still going (<see cref="ServicesStart.Pending"/>), the services object and the loading manager are
/// built once it has succeeded (<see cref="ServicesStartWatch"/>), and the loading screen shows meanwhile.
/// </summary>
public static class LoadingSceneBuilder
{
    public const string SceneName = "Loading";

    private static readonly Color Night = Color.Rgb(24, 28, 38);
    private static readonly Color Sand = Color.Rgb(255, 196, 64);
    private static readonly Color Track = Color.Rgb(52, 58, 74);
    private static readonly Color Mist = Color.Rgb(170, 180, 200);

    /// <summary>Share of the bar per second it moves at most: a whole bar in a twelfth of a second.</summary>
    private const float BarSpeed = 12f;

    public static SceneDefinition Definition { get; } = new(SceneName, Build);

    public static void Build()
    {
        // Only the truck is painted for this scene: the executable paints the rest on the thread pool meanwhile,
        // and whatever is still unpainted is painted when the game scene needs it.
        var camera = new GameObject("Main Camera") { tag = "MainCamera" };
        camera.transform.position = new Vector3(0f, 0f, -10f);
        camera.AddComponent(new Camera { backgroundColor = Night });

        var start = ServicesStart.Pending;
        if (start == null)
        {
            ServicesTemplate.Build();
        }

        BuildCanvas();
        if (start == null)
        {
            new GameObject("LoadingManager").AddComponent<LoadingManager>();
        }
        else
        {
            new GameObject("ServicesStart").AddComponent(new ServicesStartWatch { start = start });
        }
    }

    /// <summary>The services object and the loading manager, for a loading scene built before the services' start ended.</summary>
    internal static void BuildServices()
    {
        // A clone of the template wakes once it is whole, as the services object does when the scene is built.
        GameObject.Instantiate(ServicesTemplate.Prefab);
        new GameObject("LoadingManager").AddComponent<LoadingManager>();
    }

    private static void BuildCanvas()
    {
        var canvasObject = new GameObject("LoadingCanvas", isUi: true);
        canvasObject.AddComponent(new Canvas { sortingOrder = SortingOrders.LoadingCanvas });
        var root = canvasObject.transform;

        var background = Element("Background", root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        background.AddComponent(new Image { color = Night, raycastTarget = false });

        var truck = Element("Truck", root, new Vector2(0.5f, 0.79f), new Vector2(0.5f, 0.79f), Vector2.Zero, new Vector2(320f, 360f));
        truck.AddComponent(new Image { sprite = SpriteLibrary.Truck, preserveAspect = true, raycastTarget = false });

        var title = Element("Title", root, new Vector2(0.5f, 0.62f), new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(960f, 200f));
        title.AddComponent(new Text { text = "SUPPLY RUN", fontSize = 150f, color = Sand, outline = true });

        var tagline = Element("Tagline", root, new Vector2(0.5f, 0.555f), new Vector2(0.5f, 0.555f), Vector2.Zero, new Vector2(960f, 80f));
        tagline.AddComponent(new Text { text = "Drive. Shoot. Collect.", fontSize = 56f, color = Mist });

        var bar = Element("ProgressBar", root, new Vector2(0.5f, 0.3f), new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(760f, 44f));
        bar.AddComponent(new Image { color = Track, raycastTarget = false });
        var fill = Element("Fill", bar.transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-12f, -12f));
        var fillImage = fill.AddComponent(new Image { color = Sand, raycastTarget = false, fillAmount = 0f });
        var slider = bar.AddComponent(new Slider { fillImage = fillImage });

        var percent = Element("Percent", root, new Vector2(0.5f, 0.3f), new Vector2(0.5f, 0.3f), new Vector2(0f, 70f), new Vector2(400f, 70f));
        var percentText = percent.AddComponent(new Text { text = "0%", fontSize = 52f, color = Color.white });

        var status = Element("Status", root, new Vector2(0.5f, 0.3f), new Vector2(0.5f, 0.3f), new Vector2(0f, -70f), new Vector2(900f, 60f));
        var statusText = status.AddComponent(new Text { text = "Starting services", fontSize = 44f, color = Mist });

        // The boot takes only a fraction of a second, so the bar moves fast enough to reach each stage while it shows.
        canvasObject.AddComponent(new LoadingScreen { progressBar = slider, statusText = statusText, percentText = percentText, fillSpeed = BarSpeed });
    }

    private static GameObject Element(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var element = new GameObject(name, isUi: true);
        element.transform.SetParent(parent, false);
        var rect = element.rectTransform!;
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
        return element;
    }
}
