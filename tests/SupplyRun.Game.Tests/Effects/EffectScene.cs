using SupplyRun.Engine.Rendering;
using SupplyRun.Engine.UI;

namespace SupplyRun.Game.Tests.Effects;

/// <summary>A small scene of its own for an effect: a main camera, a canvas and whatever the test builds in it.</summary>
internal sealed class EffectScene : IDisposable
{
    public EffectScene(Action<EffectScene> build)
    {
        Harness = new TestHarness([new SceneDefinition("Effects", () =>
        {
            var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
            Camera = cameraObject.AddComponent<Camera>();
            Camera.orthographicSize = 8f;
            var canvasObject = new GameObject("Canvas", isUi: true);
            canvasObject.AddComponent<Canvas>();
            Canvas = canvasObject.transform;
            build(this);
        })]);
        Harness.Boot();
    }

    public TestHarness Harness { get; }

    public Camera Camera { get; private set; } = null!;

    public Transform Canvas { get; private set; } = null!;

    /// <summary>A UI element in the canvas, anchored at its centre, at <paramref name="anchored"/>.</summary>
    public GameObject Element(string name, Vector2 anchored)
    {
        var element = new GameObject(name, isUi: true);
        element.transform.SetParent(Canvas, false);
        element.rectTransform!.anchoredPosition = anchored;
        return element;
    }

    /// <summary>A world sprite <paramref name="height"/> units tall.</summary>
    public static Sprite Sprite(float height) => new(new Texture2D(100, (int)(height * 100f), "Block"), "Block", 100f);

    public void Dispose() => Harness.Host.Dispose();
}
